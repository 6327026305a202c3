/*
 * Checks two Util helpers that walk an object by reflection: print_type, which logs fields, and
 * CopyValue, which copies properties and logs them. The nested classes are the input, and their
 * members appear in the log in the order asserted by the tests, so moving or renaming a member
 * changes the expected output. Logged reads back the messages collected by the host, whose log
 * starts empty for each test.
 */
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class UtilRecordTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private string[] Logged() => _t.Log.Entries.Select(e => e.Message).ToArray();

    public sealed class Inner
    {
        public int depth = 2;
    }

    /// <summary>
    /// A null field such as absent produces no line. A string counts as a class, so user_password
    /// is logged by name and then descended into, which lists the static field Empty of
    /// System.String and not the text held. The value of m_token_value is masked.
    /// </summary>
    public sealed class Outer
    {
        public static int s_count = 5;
        public int id = 7;
        public string? absent;
        public Inner inner = new();
        public bool flag = true;
        public string user_password = "hunter2";
        public long m_token_value = 99;
    }

    /// <summary>
    /// The static field points back to the instance being printed, so a walk without a stop for the
    /// same object would never end.
    /// </summary>
    public sealed class SelfHolding
    {
        public static SelfHolding? only;
        public int n = 1;
    }

    public sealed class EmptyText
    {
        public override string ToString() => "";

        public int hidden = 1;
    }

    [Fact]
    public void PrintTypeDumpsFieldsAndDescendsIntoClasses()
    {
        Util.print_type(new Outer(), "> ");

        Assert.Equal(
            [
                "> s_count:5",
                "> id:7",
                "> inner",
                "> \n depth:2",
                "> flag:True",
                "> user_password",
                "> \n Empty",
                "> m_token_value:***",
            ],
            Logged());
    }

    [Fact]
    public void PrintTypeSkipsNothingAndEmptyTextAndStopsAtItself()
    {
        Util.print_type(null, "x");
        Util.print_type(new EmptyText(), "x");
        Assert.Empty(Logged());

        SelfHolding.only = new SelfHolding();
        Util.print_type(SelfHolding.only, "");

        Assert.Equal(["only", "n:1"], Logged());
        // Static state outlives the test, so the reference is cleared to leave nothing behind for
        // other tests.
        SelfHolding.only = null;
    }

    public sealed class Settings
    {
        public int Volume { get; set; }

        public string? Name { get; set; }

        public string? AccessToken { get; set; }

        public List<Item> Items { get; set; } = new();

        public int ReadOnly => 3;
    }

    public sealed class Item
    {
        public int Level { get; set; }
    }

    [Fact]
    public void CopyValueCopiesPropertiesAndDescendsIntoGenericOnes()
    {
        var src = new Settings { Volume = 4, Name = null, AccessToken = "secret", Items = { new Item { Level = 8 }, new Item { Level = 9 } } };
        Item kept = new() { Level = 1 };
        // The destination list has three items against two in the source, so the test can tell
        // merging from replacing: the first two levels become 8 and 9, the third keeps 5, and the
        // first item stays the same instance.
        var des = new Settings { Volume = 1, Name = "old", AccessToken = "", Items = { kept, new Item(), new Item { Level = 5 } } };

        Util.CopyValue(src, des);

        Assert.Equal((4, null, "secret"), (des.Volume, des.Name, des.AccessToken));
        Assert.Same(kept, des.Items[0]);
        Assert.Equal([8, 9, 5], des.Items.Select(i => i.Level));
        // ReadOnly has no setter, so it is logged but cannot be copied. The token is copied in
        // full, yet its log line is masked.
        Assert.Equal(["Volume:4", "Name:", "AccessToken:***", "Items:" + src.Items, "Level:8", "Level:9", "ReadOnly:3"], Logged());
    }
}
