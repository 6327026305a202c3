using Engine.Rendering;

namespace Engine.Testing;

public static class ImageCompare
{
    // One fresh folder per test process: another user's run, or an earlier run as root, never owns the files written here.
    private static readonly Lazy<string> s_actualFolder = new(() => Directory.CreateTempSubdirectory("test-frames-").FullName);

    /// <summary>Writes <paramref name="image"/> as <paramref name="name"/> in this run's own folder, for a person to look at; returns its path.</summary>
    public static string WriteActual(string name, RgbaImage image)
    {
        string path = Path.Combine(s_actualFolder.Value, name);
        File.WriteAllBytes(path, PngCodec.Encode(image));
        return path;
    }

    /// <summary>Share of pixels whose largest channel difference exceeds <paramref name="tolerance"/>.</summary>
    public static double MismatchShare(RgbaImage a, RgbaImage b, int tolerance)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int bad = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 4; c++)
            {
                d = Math.Max(d, Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]));
            }

            if (d > tolerance)
            {
                bad++;
            }
        }

        return bad / (double)(a.Width * a.Height);
    }

    /// <summary>The committed reference folder of a test project (tests/<paramref name="project"/>/Reference), found from the test binaries upwards.</summary>
    public static string ReferenceFolder(string project)
    {
        string relative = Path.Combine("tests", project, "Reference");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }
}
