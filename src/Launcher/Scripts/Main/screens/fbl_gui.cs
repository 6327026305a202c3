/*
 * Loads the stored settings string into the m_ fields, lets the player change them through
 * drop-down lists and a toggle, and writes them back on confirmation. init runs at start: it
 * gathers displays and sizes, parses the string and fills the rows. Clicks arrive at click, which
 * goes by the clicked object's name, so the names the list builders give their items are the
 * format it later parses. Until okgame runs Apply, choices live only in the fields; Apply sets the
 * screen, saves the string, calls checkVersion and hides the panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Display;
using Engine.Hosting;

/// <summary>
/// Display settings a desktop build asks for before the update: window mode, resolution, quality and
/// display. Confirming applies them, stores them under "_fenbianlv" and lets the start-up go on.
/// </summary>
public class fbl_gui : Behaviour
{
    private const string SettingsKey = "_fenbianlv";
    /// <summary>
    /// Window mode, quality index, size and display index, split at '_'. TryParse turns the size
    /// 0x0 into 1280x720, so this text gives m_qp 1, m_hz 3, 1280x720 and display 0.
    /// </summary>
    private const string DefaultSettings = "1_3_0x0_0";
    /// <summary>
    /// Text ids by quality index: m_hz 0 shows the text of 21638, m_hz 3 that of 11656.
    /// </summary>
    private static readonly string[] QualityIds = { "21638", "21639", "21640", "11656" };

    public SceneObject? quanping;
    public SceneObject? fenbianlv;
    public SceneObject? huazhi;
    public SceneObject? display;
    public SceneObject? _list;
    private string playsetting = "";
    public int m_width;
    public int m_height;
    private IReadOnlyList<DisplayInfo> diss = Array.Empty<DisplayInfo>();
    /// <summary>
    /// Apply reads 0 as full screen and any other value as a window, so the toggle is on for a
    /// window.
    /// </summary>
    public int m_qp;
    public int m_hz;
    public int m_xsq;
    public IReadOnlyList<DisplayMode> resolutions = Array.Empty<DisplayMode>();
    private readonly List<(int Width, int Height)> reslist = new();
    private IReadOnlyList<DisplayInfo> info = Array.Empty<DisplayInfo>();
    private readonly List<string> qualityNames = new();

    /// <summary>The resolutions offered, after <see cref="reslistinit"/>.</summary>
    public IReadOnlyList<(int Width, int Height)> offeredResolutions => reslist;

    protected override void OnStart() => init();

    /// <summary>
    /// Can run again, because both lists are emptied first; reslistinit only appends. data must run
    /// before the toggle and the rows are filled, since they show the parsed fields.
    /// </summary>
    public void init()
    {
        reslist.Clear();
        ConfigManagerLoadr? tables = GameManagerL._instance?.ConfigManager;
        qualityNames.Clear();
        foreach (string id in QualityIds)
        {
            qualityNames.Add(tables is not null ? tables.get_t_language(id) : id);
        }

        diss = Host.Display.Displays;
        info = Host.Display.Displays;
        playsetting = Host.Preferences.GetString(SettingsKey, DefaultSettings);
        resolutions = Host.Display.SupportedResolutions;
        reslistinit();
        data(playsetting);

        if (quanping?.GetComponent<UIToggle>() is { } toggle)
        {
            toggle.value = m_qp != 0;
        }

        SetRowText(fenbianlv, m_width + "x" + m_height);
        SetRowText(huazhi, QualityName(m_hz));
        SetRowText(display, "Display" + m_xsq);
    }

    /// <summary>
    /// Drops a mode whose size equals that of the mode just before it, so 1920x1080 listed twice in
    /// a row for two refresh rates is offered once. Equal sizes that are not neighbours both stay.
    /// </summary>
    public void reslistinit()
    {
        for (int i = 0; i < resolutions.Count; i++)
        {
            DisplayMode r = resolutions[i];
            if (i == 0 || r.Width != resolutions[i - 1].Width || r.Height != resolutions[i - 1].Height)
            {
                reslist.Add((r.Width, r.Height));
            }
        }

        // A single size gets 1600x900 as a second choice; an empty list stays empty.
        if (reslist.Count == 1)
        {
            reslist.Add((1600, 900));
        }
    }

    /// <summary>
    /// Fills all five fields from one string, or all five from the defaults, and never mixes the
    /// two.
    /// </summary>
    public void data(string str)
    {
        if (!TryParse(str, out int qp, out int hz, out int width, out int height, out int xsq))
        {
            // Only this panel writes the setting; a damaged one must not keep the player from starting.
            Host.Log.Warning("display settings " + str + " are not in the stored form; using " + DefaultSettings);
            TryParse(DefaultSettings, out qp, out hz, out width, out height, out xsq);
        }

        m_qp = qp;
        m_hz = hz;
        m_width = width;
        m_height = height;
        m_xsq = xsq;
    }

    /// <summary>
    /// Arrows open or close a list, items store a choice, okgame applies. Item names are matched by
    /// the part they contain, because the rest carries the value.
    /// </summary>
    public void click(SceneObject obj)
    {
        string name = obj.Name;
        if (name == "fbl_arrow")
        {
            ToggleList(obj, fenbianlvList);
        }
        else if (name == "hz_arrow")
        {
            if (!IsClosed(obj))
            {
                Rotate(obj, 0f);
                ListOf(huazhi)?.SetActive(false);
            }
            else
            {
                close();
                Rotate(obj, 180f);
                ListOf(huazhi)?.SetActive(true);
            }
        }
        else if (name == "xsq_arrow")
        {
            ToggleList(obj, xianshiqiList);
        }
        else if (name.Contains("xqp_", StringComparison.Ordinal))
        {
            m_qp = ItemValue(name);
            PickItem(obj, quanping, "qp_arrow");
        }
        else if (name.Contains("xhz_", StringComparison.Ordinal))
        {
            m_hz = ItemValue(name);
            PickItem(obj, huazhi, "hz_arrow");
        }
        else if (name.Contains("xxsq_", StringComparison.Ordinal))
        {
            m_xsq = ItemValue(name);
            PickItem(obj, display, "xsq_arrow");
        }
        else if (name.Contains("xfbl", StringComparison.Ordinal))
        {
            // "1920x1080xfbl" splits into "1920", "1080" and "fbl"; the first two are the size.
            // fenbianlvList builds these names, so both must change together.
            string[] pieces = name.Split('x');
            m_width = int.Parse(pieces[0], CultureInfo.InvariantCulture);
            m_height = int.Parse(pieces[1], CultureInfo.InvariantCulture);
            SetRowText(fenbianlv, m_width + "x" + m_height);
            Rotate(fenbianlv?.Find("fbl_arrow"), 0f);
            fenbianlvList(false);
        }
        else if (name == "okgame")
        {
            Apply();
        }
        else if (name == "quanping")
        {
            // A missing toggle counts as off and gives 0, full screen.
            m_qp = quanping?.GetComponent<UIToggle>()?.value == true ? 1 : 0;
        }
    }

    /// <summary>
    /// Also turns the arrows back to 0, which matters because IsClosed reads a list's state from
    /// its arrow.
    /// </summary>
    public void close()
    {
        ListOf(fenbianlv)?.SetActive(false);
        ListOf(huazhi)?.SetActive(false);
        ListOf(display)?.SetActive(false);
        Rotate(fenbianlv?.Find("fbl_arrow"), 0f);
        Rotate(huazhi?.Find("hz_arrow"), 0f);
        Rotate(display?.Find("xsq_arrow"), 0f);
    }

    public void fenbianlvList(bool istrue)
    {
        SceneObject? list = ListOf(fenbianlv);
        if (!istrue)
        {
            list?.SetActive(false);
            return;
        }

        BuildList(list, reslist.Select(r => (r.Width + "x" + r.Height, r.Width + "x" + r.Height + "xfbl")));
    }

    public void xianshiqiList(bool istrue)
    {
        SceneObject? list = ListOf(display);
        // PickItem hides the picked item's parent, which is this grid, so it must be switched on
        // again before the list is next shown.
        list?.Find("grid")?.SetActive(true);
        if (!istrue)
        {
            list?.SetActive(false);
            return;
        }

        BuildList(list, Enumerable.Range(0, diss.Count).Select(i => ("Display" + i, "xxsq_" + i)));
    }

    public void remove_child(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        // Loops over a copy, so destroying children cannot disturb the enumeration.
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.Object);
        }
    }

    private void Apply()
    {
        // The saved display may no longer be connected: index 1 with one display left becomes 0,
        // and 0 is also what gets saved.
        if (m_xsq >= info.Count)
        {
            m_xsq = 0;
        }

        IDisplayControl screen = Host.Display;
        bool fullScreen = m_qp == 0;
        screen.SetResolution(m_width, m_height, fullScreen);
        screen.FullScreen = fullScreen;

        // Owned by the host, not by this panel, so the move finishes after the panel closes.
        Host.StartRoutine(MoveWindow(m_xsq));
        Util.set_quality(m_hz);
        GameData.Instance.m_save_data.m_quality = m_hz;
        // Same order as TryParse reads, for example "1_3_1280x720_0".
        Host.Preferences.SetString(SettingsKey, m_qp + "_" + m_hz + "_" + m_width + "x" + m_height + "_" + m_xsq);
        ScreenHandOff.checkVersion();
        Object.SetActive(false);
    }

    /// <summary>
    /// Keeps the window's place relative to its display: a window at (2020, 100) on a display that
    /// starts at (1920, 0) moves with the offset (100, 100). If the current display index is out of
    /// range, the window position is used unchanged.
    /// </summary>
    private IEnumerator MoveWindow(int index)
    {
        IDisplayControl screen = Host.Display;
        PixelPoint offset = screen.WindowPosition;
        int current = screen.CurrentDisplayIndex;
        if (current >= 0 && current < screen.Displays.Count)
        {
            DisplayInfo from = screen.Displays[current];
            offset = new PixelPoint(offset.X - from.X, offset.Y - from.Y);
        }

        yield return screen.MoveMainWindowTo(index, offset);
    }

    /// <summary>
    /// Replaces the grid's children with one copy of the _list template per item, then shows the
    /// list. Without a list, grid or template it returns early and the list is not opened.
    /// </summary>
    private void BuildList(SceneObject? list, IEnumerable<(string Label, string Name)> items)
    {
        SceneObject? grid = list?.Find("grid");
        if (list is null || grid is null || _list is null)
        {
            return;
        }

        remove_child(grid);
        UIScrollView? scroll = list.GetComponent<UIScrollView>();
        foreach ((string label, string name) in items)
        {
            SceneObject item = SceneObject.Copy(_list, grid.Transform);
            item.Transform.LocalPosition = Vector3.Zero;
            item.Transform.LocalScale = Vector3.One;
            if (item.GetComponent<UIDragScrollView>() is { } drag)
            {
                drag.scrollView = scroll;
            }

            if (item.Find("Label")?.GetComponent<UILabel>() is { } text)
            {
                text.text = label;
            }

            // click receives this object and works from its name alone, so the name has to carry
            // the value.
            item.Name = name;
            item.SetActive(true);
        }

        list.SetActive(true);
        // Laid out only now, when all items are in place and the list is active.
        grid.GetComponent<UIGrid>()?.Reposition();
        scroll?.ResetPosition();
    }

    private void ToggleList(SceneObject arrow, Action<bool> list)
    {
        if (IsClosed(arrow))
        {
            // Closes the other lists so that one is open at a time. It resets every arrow, so this
            // arrow is turned to 180 afterwards.
            close();
            Rotate(arrow, 180f);
            list(true);
        }
        else
        {
            Rotate(arrow, 0f);
            list(false);
        }
    }

    /// <summary>
    /// Copies the item's label into its row, so the row shows the same text as the list did.
    /// </summary>
    private void PickItem(SceneObject item, SceneObject? row, string arrowName)
    {
        Rotate(row?.Find(arrowName), 0f);
        SetRowText(row, item.Find("Label")?.GetComponent<UILabel>()?.text ?? "");
        item.Transform.Parent?.Object.SetActive(false);
    }

    /// <summary>
    /// A stored index outside the names shows as its number, 7 as "7", instead of throwing.
    /// </summary>
    private string QualityName(int index) =>
        index >= 0 && index < qualityNames.Count ? qualityNames[index] : index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the number after the first underscore, so "xxsq_2" gives 2; a name without a number
    /// there makes int.Parse throw.
    /// </summary>
    private static int ItemValue(string name) =>
        int.Parse(name.AsSpan(name.IndexOf('_') + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs at least four pieces and ignores further ones. On false the out values may be partly
    /// filled, so the caller must replace them.
    /// </summary>
    private static bool TryParse(string str, out int qp, out int hz, out int width, out int height, out int xsq)
    {
        qp = hz = width = height = xsq = 0;
        string[] pieces = str.Split('_');
        if (pieces.Length < 4
            || !int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out qp)
            || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out hz)
            || !int.TryParse(pieces[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out xsq))
        {
            return false;
        }

        if (pieces[2] == "0x0")
        {
            width = 1280;
            height = 720;
            return true;
        }

        string[] size = pieces[2].Split('x');
        return size.Length >= 2
            && int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height);
    }

    private static SceneObject? ListOf(SceneObject? row) => row?.Find("accoutn_list");

    /// <summary>
    /// The arrow's angle is the record of a list's state, 0 for closed and 180 for open; the
    /// tolerance absorbs rounding in the angle read back.
    /// </summary>
    private static bool IsClosed(SceneObject arrow) => MathF.Abs(arrow.Transform.LocalEulerAngles.Z) < 0.01f;

    private static void Rotate(SceneObject? arrow, float degrees)
    {
        if (arrow is not null)
        {
            arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        }
    }

    private static void SetRowText(SceneObject? row, string text)
    {
        if (row?.Find("text")?.GetComponent<UILabel>() is { } label)
        {
            label.text = text;
        }
    }
}
