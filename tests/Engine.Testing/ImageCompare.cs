using Engine.Rendering;

namespace Engine.Testing;

public static class ImageCompare
{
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
