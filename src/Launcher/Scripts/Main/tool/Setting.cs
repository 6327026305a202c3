/// <summary>Default settings a new account starts from. Static fields only.</summary>
public partial class Setting
{
    /// <summary>
    /// These fields are static and writable: an assignment changes the value for every later reader
    /// in the process.
    /// </summary>
    public static int Fps = 0;
    public static int Resolution = 1;
    public static int Quality = 1;
    public static int Music = 1;
    /// <summary>
    /// Starts at 0.6, below the 1.0 of SoundVolume and VoiceVolume.
    /// </summary>
    public static float MusicVolume = 0.6f;
    public static int Sound = 1;
    public static float SoundVolume = 1.0f;
    public static int Voice = 1;
    public static float VoiceVolume = 1.0f;
    public static int Gyro = 0;
    public static int Skill = 0;
    public static int AntiAliasing = 0;
}
