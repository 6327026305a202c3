public partial class save_data
{
    /// <summary>Resets the account's game progress; login, settings and the kept fields stay.</summary>
    public void clear_data()
    {
        // This flag and the next become true here, whereas the field initialisers give a new
        // record false.
        m_battle_auto = true;
        m_first_enter_map = true;
        if (Chats is not null)
        {
            // Empties the inner lists but keeps them in place, so the count of Chats and positions
            // in it stay valid.
            foreach (var inner in Chats)
            {
                if (inner is null)
                {
                    // An absent outer list is accepted, an absent inner one is not. The throw ends
                    // the reset here: earlier inner lists are already empty and nothing below has
                    // run.
                    throw new InvalidOperationException("An inner chat list of the account is absent.");
                }

                inner.Clear();
            }
        }

        // A list that an older file lacked stays null here; the add and get methods create theirs
        // on first use.
        memory_puzzle?.Clear();
        m_roles?.Clear();
        m_locks?.Clear();
        // Replaced instead of cleared, because four entries must remain; this also fills in a list
        // that was null.
        m_skips = new List<bool> { false, false, false, false };
        post_Ts?.Clear();
        m_teams?.Clear();
        m_first_enter_train = false;
        m_item_ids?.Clear();
        elementtimes?.Clear();
        skip_chouka = false;
        skip_box = false;
        skip_select_item = false;
        skip_armament = false;
        m_first_scene_ids?.Clear();
        battle_defeat = false;
        obtain_first_role = false;
        first_chou = false;
        recurit_time = 0;
        adventure_guide_cells?.Clear();
        m_equip_dress_list?.Clear();
        m_make_ups?.Clear();
        m_huodong_ids?.Clear();
        m_guide_ids?.Clear();
        event_guide = false;
        role_tip = false;
        role_tupo_tip = false;
        m_skill = 0;
        m_world_times?.Clear();
    }

    public void add_world_time(ulong time) => AddOnce(ref m_world_times, time);

    public bool contains_world_time(ulong time) => m_world_times is not null && m_world_times.Contains(time);

    public void add_make_ups(int id) => AddOnce(ref m_make_ups, id);

    public bool contains_makeup(int id) => m_make_ups is not null && m_make_ups.Contains(id);

    public void remove_makeup(int id) => m_make_ups?.Remove(id);

    public void add_huodong_id(int id) => AddOnce(ref m_huodong_ids, id);

    public bool contains_huodong(int id) => m_huodong_ids is not null && m_huodong_ids.Contains(id);

    public void add_guide_id(int id) => AddOnce(ref m_guide_ids, id);

    /// <summary>
    /// Stores the list it creates, so callers get the record's own list and their changes are kept.
    /// </summary>
    public List<int> get_guide_ids() => m_guide_ids ??= new List<int>();

    public void remove_guide_id(int id) => m_guide_ids?.Remove(id);

    public List<elementtime> get_element_times() => elementtimes ??= new List<elementtime>();

    /// <summary>
    /// Takes the field by ref so that a new list ends up in the record. Adding 7 twice leaves a
    /// single 7, in first-added order.
    /// </summary>
    private static void AddOnce<T>(ref List<T>? list, T value)
    {
        list ??= new List<T>();
        if (!list.Contains(value))
        {
            list.Add(value);
        }
    }
}
