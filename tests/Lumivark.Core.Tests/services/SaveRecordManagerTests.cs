/*
 * Tests SaveRecordManager, which keeps named tables of key and value texts in a cache and writes
 * each as one file under the Record folder. A file is a header, made of "0024" and a 24-character
 * Base64 MD5, followed by the body that the record converter produced. RecordFixture supplies a
 * temporary root, a log capture and helpers that read or plant such files directly. Tests usually
 * save through one manager and read through a fresh one, because a manager that has seen a name
 * answers from its cache.
 */
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

/// <summary>Record files under a temporary persistent folder, with the log captured.</summary>
public abstract class RecordFixture : IDisposable
{
    private readonly StaticScope m_statics;

    protected RecordFixture()
    {
        // Taken first, because its resets also drop log listeners and so would detach a capture
        // made earlier.
        m_statics = new StaticScope();
        Root = Directory.CreateTempSubdirectory("lumivark-records-").FullName;
        Folders.UseRoot(Root);
        Logs = new LogCapture();
    }

    protected string Root { get; }
    internal LogCapture Logs { get; }

    protected static string RecordFile(string relative) => Path.Combine(Folders.PersistentData, "Record", relative);

    protected static string ReadRecord(string relative) => File.ReadAllText(RecordFile(relative), Encoding.UTF8);

    protected static void WriteRecord(string relative, string text)
    {
        var path = RecordFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the file starts with the first digit of the
        // header, as a saved file does.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Builds a valid file around a body. "0024" is the length of the digest text in four digits:
    /// 16 bytes make 24 Base64 characters. The body therefore starts at index 28, and Substring(4,
    /// 24) gives the digest alone.
    /// </summary>
    protected static string Headed(string body) =>
        "0024" + MD5Utils.GetMD5Base64(Encoding.UTF8.GetBytes(body)) + body;

    public void Dispose()
    {
        Logs.Dispose();
        // Clears the s_beforeReplace hook, so a test that fails while the hook is set does not
        // break the saves of later ones.
        FileUtils.Reset();
        m_statics.Dispose();
        try
        {
            // A folder that cannot be removed is left behind, since it says nothing about the test
            // that just ran.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

public sealed class SaveRecordManagerTests : RecordFixture
{
    /// <summary>
    /// Values are converted twice: 10 becomes the text "10", and the table of texts is then
    /// converted as a whole. A string gains quotes in the first pass, which the second one escapes,
    /// so abc stands in the file as "\"abc\"".
    /// </summary>
    [Fact]
    public void Saving_writes_the_digest_header_and_the_doubly_written_body()
    {
        var records = SaveRecordManager.standard;
        var digest = records.SaveRecord("profile", "hp", 10, true);

        Assert.Equal("pQfN8vnih5K7Yxt6Br1GWA==", digest);
        var bytes = File.ReadAllBytes(RecordFile("profile.json"));
        Assert.Equal(Encoding.UTF8.GetBytes("0024pQfN8vnih5K7Yxt6Br1GWA=={\"hp\":\"10\"}"), bytes);
        Assert.Equal(digest, records.GetSaveFileMD5("profile"));

        records.SaveRecord("profile", "name", "abc", true);
        Assert.Equal("0024EDwMvg6Kg5TRh9DmbvYj3A=={\"hp\":\"10\",\"name\":\"\\\"abc\\\"\"}", ReadRecord("profile.json"));

        // A fresh manager reads what the file holds.
        var again = new SaveRecordManager();
        Assert.Equal(10, again.GetRecord("profile", "hp", 0));
        Assert.Equal(5, again.GetRecord("profile", "mp", 5));
        Assert.Equal("abc", again.GetRecord("profile", "name", ""));
        // The second save changed the digest, so only the length is compared. The fresh manager
        // got it from the header while reading.
        Assert.Equal("pQfN8vnih5K7Yxt6Br1GWA==".Length, again.GetSaveFileMD5("profile")!.Length);
        Assert.Empty(Logs.Of(LogLevel.Error));
    }

    [Fact]
    public void The_yaml_converter_writes_a_yaml_mapping_of_yaml_value_texts()
    {
        var records = new SaveRecordManager().SetRecordConverter(new YamlRecordConverter());
        // Only cached, so the next call writes both values in one file.
        records.SaveRecord("profile", "hp", 10, false);
        var digest = records.SaveRecord("profile", "name", "abc", true);

        // The YAML text of 10 ends in a line break, which forces the quoted form "10\n" in the
        // outer mapping; abc with its line break becomes a folded block.
        const string body = "hp: \"10\\n\"\nname: >\n  abc\n";
        Assert.Equal("0024" + digest + body, ReadRecord("profile.yaml"));
        Assert.Equal(MD5Utils.GetMD5Base64(Encoding.UTF8.GetBytes(body)), digest);
        var again = new SaveRecordManager().SetRecordConverter(new YamlRecordConverter());
        Assert.Equal(10, again.GetRecord("profile", "hp", 0));
        Assert.Equal("abc", again.GetRecord("profile", "name", ""));
        Assert.True(again.CheckSaveFileMD5(out _));
    }

    /// <summary>
    /// Reading does not verify the digest; only CheckSaveFileMD5 does. The digest it hands out is
    /// the one stored in the header, not the one computed from the edited body.
    /// </summary>
    [Fact]
    public void A_file_edited_by_hand_still_reads_but_fails_the_check()
    {
        var records = new SaveRecordManager();
        var digest = records.SaveRecord("profile", "hp", 10, true)!;
        var edited = ReadRecord("profile.json").Replace("\"10\"", "\"99\"", StringComparison.Ordinal);
        WriteRecord("profile.json", edited);

        var fresh = new SaveRecordManager();
        Assert.Equal(99, fresh.GetRecord("profile", "hp", 0));
        Assert.False(fresh.CheckSaveFileMD5(out var digests));
        Assert.Equal(digest, digests["profile"]);
        var line = Assert.Single(Logs.Of(LogLevel.Error));
        var computed = MD5Utils.GetMD5Base64(Encoding.UTF8.GetBytes("{\"hp\":\"99\"}"));
        Assert.Equal("文件：profile md5不正确:" + digest + " md5New:" + computed + "\n{\"hp\":\"99\"}", line);
    }

    /// <summary>
    /// The first four characters are no length, so the whole text is taken as the body. The table
    /// is cached after the first read, which is why the second read logs nothing more. With no
    /// stored digest there is nothing to compare, so the check passes and reports null.
    /// </summary>
    [Fact]
    public void A_file_without_a_header_logs_once_reads_and_passes_the_check()
    {
        WriteRecord("legacy.json", "{\"a\":\"1\"}");
        var records = new SaveRecordManager();

        Assert.Equal("1", records.GetRecordStringData("legacy", "a"));
        Assert.Equal("1", records.GetRecordStringData("legacy", "a"));
        var error = Assert.Single(Logs.Of(LogLevel.Error));
        Assert.StartsWith("处理文件出错：legacy\n text:{\"a\":\"1\"}\n ", error, StringComparison.Ordinal);
        Assert.Null(records.GetSaveFileMD5("legacy"));

        Assert.True(records.CheckSaveFileMD5(out var digests));
        Assert.Null(digests["legacy"]);
    }

    /// <summary>
    /// Such a file is too short even to count as one without a header, so here the check fails,
    /// although reads still fall back to the default.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    public void A_file_of_fewer_than_three_characters_fails_the_check_and_reads_defaults(string text)
    {
        WriteRecord("tiny.json", text);
        var records = new SaveRecordManager();
        Assert.Equal(7, records.GetRecord("tiny", "hp", 7));
        Assert.False(records.CheckSaveFileMD5(out _));
    }

    /// <summary>
    /// The second row is valid JSON but not a table, and is treated just like text that does not
    /// parse. The read only gives the default; the file is set aside when a save is about to
    /// replace it.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_body_is_kept_aside_before_the_next_save_replaces_it(string body)
    {
        var original = Headed(body);
        WriteRecord("profile.json", original);
        var records = new SaveRecordManager();
        Assert.Equal(0, records.GetRecord("profile", "hp", 0));

        Assert.NotNull(records.SaveRecord("profile", "hp", 1, true));
        Assert.Equal(original, ReadRecord("profile.json.corrupt"));
        Assert.Equal(Headed("{\"hp\":\"1\"}"), ReadRecord("profile.json"));

        // A second unreadable file later keeps the earlier copy and adds another.
        WriteRecord("profile.json", "{broken");
        var next = new SaveRecordManager();
        Assert.NotNull(next.SaveRecord("profile", "hp", 2, true));
        Assert.Equal(original, ReadRecord("profile.json.corrupt"));
        Assert.Equal("{broken", ReadRecord("profile.json.1.corrupt"));
        // Copies kept aside are not record files.
        Assert.True(next.CheckSaveFileMD5(out var digests));
        Assert.Equal(["profile"], digests.Keys);
    }

    [Fact]
    public void A_failed_write_gives_null_keeps_the_old_file_and_the_old_digest()
    {
        var records = new SaveRecordManager();
        var first = records.SaveRecord("profile", "hp", 1, true);
        var before = ReadRecord("profile.json");

        // The hook runs after the temporary file is written and before it takes the place of the
        // real one, so it stands for a failure at the last moment.
        FileUtils.s_beforeReplace = _ => throw new IOException("disk full");
        Assert.Null(records.SaveRecord("profile", "hp", 2, true));
        Assert.Equal(first, records.GetSaveFileMD5("profile"));
        Assert.Equal(before, ReadRecord("profile.json"));
        Assert.Empty(Directory.GetFiles(RecordFile(""), "*.tmp"));

        // The unsaved change is not served from the cache; a later save writes it.
        Assert.Equal(1, records.GetRecord("profile", "hp", 0));
        FileUtils.s_beforeReplace = null;
        // The expected digest is cut out of a file built by Headed.
        Assert.Equal(Headed("{\"hp\":\"2\"}").Substring(4, 24), records.SaveRecord("profile", "hp", 2, true));
        Assert.Equal(Headed("{\"hp\":\"2\"}"), ReadRecord("profile.json"));
    }

    /// <summary>Writes tables only while <see cref="Refuse"/> is off.</summary>
    private sealed class RefusingConverter : IRecordConverter
    {
        private readonly JsonRecordConverter m_json = new();
        public bool Refuse;
        public string GetFileExtend() => m_json.GetFileExtend();
        public string GetSaveDirectoryName() => m_json.GetSaveDirectoryName();
        public object? String2Object(Type dataType, string? content) => m_json.String2Object(dataType, content);
        public T? String2Object<T>(string? content) => m_json.String2Object<T>(content);
        /// <summary>
        /// Refuses only the table. Single values still convert, so the save gets past the value and
        /// fails when the whole file is written.
        /// </summary>
        public string? Object2String(object? obj) => Refuse && obj is Dictionary<string, string> ? null : m_json.Object2String(obj);
    }

    /// <summary>
    /// A failed save drops the cached table, including changes that earlier calls had left pending:
    /// mp is lost together with hp. The next read loads the file again, or gives defaults where
    /// none exists.
    /// </summary>
    [Theory]
    [InlineData("name too long")]
    [InlineData("table not written")]
    public void After_a_failed_save_reads_give_what_is_on_disk(string failure)
    {
        var converter = new RefusingConverter();
        var records = new SaveRecordManager().SetRecordConverter(converter);
        // With its extension this is longer than the 255 characters that common file systems
        // allow, so the write itself fails and no file ever exists.
        var name = failure == "name too long" ? new string('p', 300) : "profile";
        string? onDisk = null;
        if (failure == "table not written")
        {
            onDisk = records.SaveRecord(name, "hp", 1, true);
            converter.Refuse = true;
        }
        records.SaveRecord(name, "mp", 7, false);

        Assert.Null(records.SaveRecord(name, "hp", 10, true));

        Assert.Equal(onDisk == null ? 0 : 1, records.GetRecord(name, "hp", 0));
        Assert.Equal(0, records.GetRecord(name, "mp", 0));
        Assert.Equal(onDisk, records.GetSaveFileMD5(name));
    }

    [Fact]
    public void Pending_changes_are_written_by_Save2File_and_a_name_never_cached_is_reported()
    {
        var records = new SaveRecordManager();
        Assert.Null(records.SaveRecord("profile", "hp", 3, false));
        Assert.False(File.Exists(RecordFile("profile.json")));
        // Passing null means the table in the cache; a name that has none is reported and gives
        // null.
        var digest = records.Save2File("profile", null);
        Assert.Equal(Headed("{\"hp\":\"3\"}"), ReadRecord("profile.json"));
        // Save2File does not touch the digest cache; only an automatic save does.
        Assert.Null(records.GetSaveFileMD5("profile"));
        Assert.NotNull(digest);

        Assert.Null(records.Save2File("nothing", null));
        Assert.Equal(["No file to Save:nothing"], Logs.Of(LogLevel.Error));
    }

    /// <summary>
    /// The cache goes by name, not by folder. After the switch "shared" still answers 1 from the
    /// table loaded at the top level, and its next save writes that whole table, old value
    /// included, into u1.
    /// </summary>
    [Fact]
    public void A_custom_directory_takes_later_files_but_cached_names_keep_their_tables()
    {
        var records = new SaveRecordManager();
        records.SaveRecord("shared", "hp", 1, true);
        records.SetCustomDirectory("u1");
        Assert.Equal("u1", records.GetCustomDirectory());

        records.SaveRecord("own", "hp", 2, true);
        Assert.True(File.Exists(RecordFile("u1/own.json")));
        Assert.Equal(1, records.GetRecord("shared", "hp", 0));
        records.SaveRecord("shared", "mp", 3, true);
        Assert.Equal(Headed("{\"hp\":\"1\",\"mp\":\"3\"}"), ReadRecord("u1/shared.json"));

        // A refused folder leaves the one set before in force.
        records.SetCustomDirectory("../escape");
        Assert.Equal("u1", records.GetCustomDirectory());
        Assert.Single(Logs.Of(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/profile")]
    [InlineData("nul\0name")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        var records = new SaveRecordManager();
        Assert.Null(records.SaveRecord(name, "hp", 1, true));
        Assert.Null(records.Save2File(name, new Dictionary<string, string> { ["hp"] = "1" }));
        Assert.Equal(4, records.GetRecord(name, "hp", 4));
        Assert.Null(records.GetFileTextData(name, out _));
        records.DeleteRecord(name);
        // The only call here that throws. The other five log one error each and return nothing
        // useful, which makes the count of five below.
        Assert.Throws<ArgumentException>(() => records.GetFilePath(name));

        Assert.Empty(Directory.GetFiles(Root, "*", SearchOption.AllDirectories));
        Assert.Equal(5, Logs.Of(LogLevel.Error).Length);
    }

    /// <summary>
    /// The second save holds hp alone: deleting must clear the cached table as well, or the old mp
    /// would come back with it.
    /// </summary>
    [Fact]
    public void Deleting_a_record_starts_it_afresh_and_deleting_all_removes_the_folder()
    {
        var records = new SaveRecordManager();
        records.SaveRecord("profile", "hp", 10, true);
        records.SaveRecord("profile", "mp", 5, true);
        records.DeleteRecord("profile");
        Assert.False(File.Exists(RecordFile("profile.json")));
        Assert.Null(records.GetSaveFileMD5("profile"));

        records.SaveRecord("profile", "hp", 1, true);
        Assert.Equal(Headed("{\"hp\":\"1\"}"), ReadRecord("profile.json"));

        records.DeleteAllRecord();
        Assert.False(Directory.Exists(RecordFile("")));
        Assert.Equal(0, records.GetRecord("profile", "hp", 0));
    }

    /// <summary>
    /// The digest table is keyed by bare name, so neither the folder nor the extension tells two
    /// files apart: other.yaml and u1/other.json clash too. The headers are all valid, so the check
    /// fails because of the two clashes alone, each logged once.
    /// </summary>
    [Fact]
    public void Files_of_one_name_in_two_places_fail_the_check_without_throwing()
    {
        WriteRecord("profile.json", Headed("{\"hp\":\"1\"}"));
        WriteRecord("u1/profile.json", Headed("{\"hp\":\"2\"}"));
        WriteRecord("other.yaml", Headed("{}"));
        WriteRecord("u1/other.json", Headed("{}"));
        var records = new SaveRecordManager();

        Assert.False(records.CheckSaveFileMD5(out var digests));
        Assert.Equal(["other", "profile"], digests.Keys.Order());
        Assert.Equal(2, Logs.Of(LogLevel.Error).Count(e => e.StartsWith("Two record files have the name ", StringComparison.Ordinal)));
        Assert.Equal(2, records.GetAllFileNameMD5().Count);
    }

    [Fact]
    public void Each_file_is_checked_by_its_own_path()
    {
        // A tampered file in a sub-folder is found even though the top folder has no file of its name.
        WriteRecord("u1/profile.json", "0024" + MD5Utils.GetMD5Base64([]) + "{\"hp\":\"2\"}");
        var records = new SaveRecordManager();
        Assert.False(records.CheckSaveFileMD5(out var digests));
        Assert.Equal(MD5Utils.GetMD5Base64([]), digests["profile"]);
        Assert.Single(Logs.Of(LogLevel.Error), e => e.StartsWith("文件：profile md5不正确:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Differs from unreadable JSON, which a save sets aside and replaces. Here the parse error
    /// reaches the caller of SaveRecord, and the file stays as it was.
    /// </summary>
    [Fact]
    public void A_yaml_body_that_does_not_parse_reads_defaults_and_raises_to_a_save()
    {
        WriteRecord("profile.yaml", Headed("hp: [unclosed"));
        var records = new SaveRecordManager().SetRecordConverter(new YamlRecordConverter());
        Assert.Equal(3, records.GetRecord("profile", "hp", 3));
        Assert.NotEmpty(Logs.Of(LogLevel.Error));
        Assert.ThrowsAny<Exception>(() => records.SaveRecord("profile", "hp", 1, true));
        Assert.Equal(Headed("hp: [unclosed"), ReadRecord("profile.yaml"));
    }

    [Fact]
    public void A_value_text_that_does_not_convert_gives_the_default()
    {
        var records = new SaveRecordManager();
        records.SaveRecord("profile", "name", "abc", true);
        // Clears what the save may have logged, so the error found below comes from the read.
        Logs.Clear();
        Assert.Equal(8, records.GetRecord("profile", "name", 8));
        Assert.NotEmpty(Logs.Of(LogLevel.Error));
    }
}
