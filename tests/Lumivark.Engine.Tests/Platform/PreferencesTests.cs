/*
 * Checks that preferences reach the disk on each set, keep integers and strings apart, and belong
 * to the current persistent folder. Calling Reset between a write and a read makes the value come
 * from the file instead of memory.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Platform;

public class PreferencesTests : EngineFixture
{
    [Fact]
    public void Values_are_written_through_and_survive_a_reload()
    {
        Preferences.SetInt("IsOpenLog", 1);
        // Tab, line break and backslash must come back from the file unchanged.
        Preferences.SetString("AppMode", "QA\twith\nbreaks\\");
        Preferences.Reset();
        Assert.Equal(1, Preferences.GetInt("IsOpenLog", -1));
        Assert.Equal("QA\twith\nbreaks\\", Preferences.GetString("AppMode"));
        Assert.False(File.Exists(Path.Combine(Folders.PersistentData, "preferences.txt.tmp")));
        Assert.Empty(Directory.GetFiles(Folders.PersistentData, "*.tmp"));
    }

    [Fact]
    public void A_save_does_not_depend_on_a_temporary_name_another_writer_may_hold()
    {
        // Another process's temporary at a fixed name would block every save.
        Directory.CreateDirectory(Path.Combine(Folders.PersistentData, "preferences.txt.tmp"));
        // The folder made above occupies the fixed temporary name, so a save that wrote to that
        // name would fail.
        Preferences.SetString("AppMode", "QA");
        Preferences.Reset();
        Assert.Equal("QA", Preferences.GetString("AppMode"));
    }

    [Fact]
    public void Kinds_are_kept_apart_and_defaults_apply()
    {
        Preferences.SetString("k", "text");
        Assert.Equal(-1, Preferences.GetInt("k", -1));
        Preferences.SetInt("k", 5);
        // A key holds one value: storing the integer replaced the text, so the string read falls
        // back to its default.
        Assert.Equal("", Preferences.GetString("k"));
        Assert.True(Preferences.HasKey("k"));
        Preferences.DeleteKey("k");
        Assert.False(Preferences.HasKey("k"));
    }

    [Fact]
    public void Another_persistent_folder_has_its_own_values()
    {
        Preferences.SetInt("a", 1);
        // Changing the folder is enough to switch values; no Reset is needed.
        Folders.PersistentData = Path.Combine(Root, "other");
        Assert.Equal(0, Preferences.GetInt("a"));
    }
}
