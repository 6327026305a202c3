using Engine.Hosting;

/// <summary>Kit-wide settings kept in the preference store.</summary>
public static class PlenixTools
{
    public const string SoundKey = "Sound";

    /// <summary>The volume (0 to 1) of the sounds the kit's components play; 1 until one is stored.</summary>
    public static float soundVolume
    {
        get
        {
            UIKit kit = UIKit.Current;
            kit.soundVolume ??= kit.host.Preferences.GetFloat(SoundKey, 1f);
            return kit.soundVolume.Value;
        }
        set
        {
            UIKit kit = UIKit.Current;
            if (soundVolume != value)
            {
                kit.soundVolume = value;
                kit.host.Preferences.SetFloat(SoundKey, value);
            }
        }
    }
}
