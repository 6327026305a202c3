using Engine.Hosting;

/// <summary>
/// The game's system hooks that the widget kit calls by name: the button sound and the tutorial gate.
/// The kit also makes plain instances of it to play the sound, so it needs a public parameterless constructor.
/// </summary>
public class sys : Behaviour
{
    private static int s_buttonSounds;

    /// <summary>A tutorial is running; the kit then lets only the guided click through.</summary>
    public bool m_is_guide;

    public sys()
    {
    }

    /// <summary>Button sounds played in this process; the sample has no audio device, so it only counts them.</summary>
    public static int ButtonSounds => Volatile.Read(ref s_buttonSounds);

    public void play_sound_button()
    {
        Interlocked.Increment(ref s_buttonSounds);
    }

    /// <summary>Whether the guided action may go on; the sample's tutorial ends at its first step.</summary>
    public bool action_continue()
    {
        m_is_guide = false;
        return true;
    }
}
