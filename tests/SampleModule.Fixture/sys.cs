using Engine.Hosting;

/// <summary>The game's system component: the button sound and the tutorial's guide state.</summary>
public class sys : Behaviour
{
    public static int soundsPlayed;
    public static int continueCalls;

    /// <summary>What <see cref="action_continue"/> answers.</summary>
    public static bool continueAnswer = true;

    public bool m_is_guide;

    public static void Reset()
    {
        soundsPlayed = 0;
        continueCalls = 0;
        continueAnswer = true;
    }

    public void play_sound_button() => soundsPlayed++;

    public bool action_continue()
    {
        continueCalls++;
        return continueAnswer;
    }
}
