/*
 * Pins down the stored form of progress: the exact text of the index, the layout of mode records,
 * and the other helpers that keep text and JSON. The tests write through ProgressController and
 * compare the file text, or plant text by hand and read it back, so both directions are covered.
 * Failure is tested too: a write that throws must leave the earlier save intact, and unreadable
 * files must be moved aside. A host pointed at a temporary directory is set up before each test
 * and removed after it.
 */
using System.Numerics;
using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Progress;

/// <summary>A record whose write fails half-way, as a full disk would.</summary>
public sealed class FailingProgress : BasicModeProgress
{
    public int Broken
    {
        // Throws while the record is being written, after the write has begun, which is the moment
        // at which a careless save would already have destroyed the old file.
        get => throw new IOException("no space left on device");
        // The setter does nothing, but it makes the property readable and writable, so the mapping
        // treats it as a member to store and calls the getter.
        set { }
    }
}

public sealed class ProgressStorageTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-progress-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ProgressStorageTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        // Several tests plant files directly before anything has been saved, so the directory has
        // to exist by then.
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private string IndexPath => _data + "/progress.xml";

    [Fact]
    public void The_index_is_written_with_the_exact_elements_namespaces_and_type_attribute_and_reads_back()
    {
        var index = new ProgressController();
        // A plain entry with a negative hash. Its element in the file carries no type attribute,
        // because its class is the one the list declares.
        index.ModsTitleSave.Add(new BaseTitleModeInfo { FileName = "DashMode", ModeType = "Halvorn.Kelvaro.DashGameModeInfo", ModeHash = -7, HasActualSave = true, BestScore = 1200 });
        // A derived entry. It is written under the base element name with an xsi:type attribute,
        // and its own field Stars comes after the inherited ones.
        index.ModsTitleSave.Add(new OriginsTitleModeInfo { FileName = "Pack1", ModeType = "Halvorn.Kelvaro.OriginsGameModeInfo", Stars = 3 });
        index.LastPlayed = new BaseTitleModeInfo { FileName = "" };
        index.Save();

        const string expected = """
            <?xml version="1.0" encoding="utf-8"?>
            <ProgressController xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <BaseTitleModeInfo>
                <BaseTitleModeInfo>
                  <FileName>DashMode</FileName>
                  <ModeType>Halvorn.Kelvaro.DashGameModeInfo</ModeType>
                  <ModeHash>-7</ModeHash>
                  <HasActualSave>true</HasActualSave>
                  <BestScore>1200</BestScore>
                </BaseTitleModeInfo>
                <BaseTitleModeInfo xsi:type="OriginsTitleModeInfo">
                  <FileName>Pack1</FileName>
                  <ModeType>Halvorn.Kelvaro.OriginsGameModeInfo</ModeType>
                  <ModeHash>0</ModeHash>
                  <HasActualSave>false</HasActualSave>
                  <BestScore>0</BestScore>
                  <Stars>3</Stars>
                </BaseTitleModeInfo>
              </BaseTitleModeInfo>
              <LastPlayed>
                <FileName />
                <ModeHash>0</ModeHash>
                <HasActualSave>false</HasActualSave>
                <BestScore>0</BestScore>
              </LastPlayed>
            </ProgressController>
            """;
        // The raw literal takes its line endings from the source file, so they are normalised to
        // LF, which is what the store writes on every platform. The comparison is exact: a changed
        // indent, member order or final line break fails it.
        Assert.Equal(expected.ReplaceLineEndings("\n"), File.ReadAllText(IndexPath));

        var back = ProgressController.Load();
        Assert.Equal(2, back.ModsTitleSave.Count);
        // The type attribute brings back the derived class. Without it the entry would be read as
        // the base class and Stars would be lost.
        Assert.Equal(3, Assert.IsType<OriginsTitleModeInfo>(back.ModsTitleSave[1]).Stars);
        Assert.Equal(1200, back.ModsTitleSave[0].BestScore);
        // A null ModeType was written as no element at all, and a missing element reads back as
        // null.
        Assert.Null(back.LastPlayed!.ModeType);
    }

    [Fact]
    public void A_mode_record_keeps_tile_kinds_by_name_vectors_as_xyz_and_special_floats()
    {
        // NaN and the infinities have no ordinary decimal form, so they show whether the writer
        // uses the XML Schema spellings NaN, INF and -INF.
        var record = new TestModeProgress { Level = 3, TimerSinceStart = 12.5f, CurrentRotation = float.NaN, InitialRotation = float.NegativeInfinity, Score = 40 };
        record.TilesInfo.Add(new TileSerializationInfo { Type = TileType.SpecialTime, Position = new Vector3(0.5f, -1f, 2.25f), Value = 101, TimeLeft = float.PositiveInfinity });
        new ProgressController().SerializeMode(record, "");

        var text = File.ReadAllText(_data + "/TestModeProgress.xml");
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<TestModeProgress xmlns:xsi=", text);
        // The tile kind is stored by name, so renaming a TileType member would make existing saves
        // unreadable, while reordering the members would not. The closing quotes set the margin,
        // which leaves the four spaces of indent the element has in the file.
        Assert.Contains("""
                <TileSerializationInfo>
                  <Type>SpecialTime</Type>
                  <Position>
                    <x>0.5</x>
                    <y>-1</y>
                    <z>2.25</z>
                  </Position>
                  <Value>101</Value>
                  <TimeLeft>INF</TimeLeft>
                  <ParentValue>0</ParentValue>
                </TileSerializationInfo>
            """.ReplaceLineEndings("\n"), text);
        // Also fixes the order of the two rotations: the initial one is written before the current
        // one, although the record above sets them the other way round.
        Assert.Contains("<InitialRotation>-INF</InitialRotation>\n  <CurrentRotation>NaN</CurrentRotation>", text);
        // The label comes after the fields.
        Assert.Contains("<HighestScore>0</HighestScore>\n  <FileName>Save</FileName>\n</TestModeProgress>", text);

        // Read by the mapping itself: the store refuses such a record as damaged when it loads a game.
        var back = ProgressXml.Read<TestModeProgress>(text);
        Assert.Equal(TileType.SpecialTime, back.TilesInfo[0].Type);
        Assert.Equal(new Vector3(0.5f, -1f, 2.25f), back.TilesInfo[0].Position);
        Assert.True(float.IsPositiveInfinity(back.TilesInfo[0].TimeLeft));
        Assert.True(float.IsNaN(back.CurrentRotation));
        Assert.Equal(12.5f, back.TimerSinceStart);
    }

    [Fact]
    public void Files_written_by_another_tool_of_the_same_mapping_read_back()
    {
        // A byte-order mark, CR LF, the namespaces the other way round, members out of order, unknown
        // elements, missing members and a "1" for true.
        var other = "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n" +
            "<ProgressController xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\r\n" +
            "  <Unknown>x</Unknown>\r\n" +
            "  <BaseTitleModeInfo>\r\n" +
            "    <BaseTitleModeInfo xsi:type=\"OriginsTitleModeInfo\"><Stars>2</Stars><FileName>Pack2</FileName></BaseTitleModeInfo>\r\n" +
            "    <BaseTitleModeInfo><BestScore>77</BestScore><HasActualSave>1</HasActualSave><FileName>Relax</FileName><Extra/></BaseTitleModeInfo>\r\n" +
            "  </BaseTitleModeInfo>\r\n" +
            "</ProgressController>\r\n";
        // This encoding adds no byte-order mark of its own, so the file begins with just the one
        // that is part of the text.
        File.WriteAllText(IndexPath, other, new UTF8Encoding(false));
        var index = ProgressController.Load();
        // Stars stands before FileName in the document, yet both are read: members are matched by
        // name, not by position.
        Assert.Equal(2, Assert.IsType<OriginsTitleModeInfo>(index.ModsTitleSave[0]).Stars);
        Assert.Equal("Pack2", index.ModsTitleSave[0].FileName);
        Assert.Equal(77, index.ModsTitleSave[1].BestScore);
        Assert.True(index.ModsTitleSave[1].HasActualSave);
        // The document has no LastPlayed element, which leaves the member null.
        Assert.Null(index.LastPlayed);

        File.WriteAllText(_data + "/Relax.xml",
            "<TestModeProgress><Score>9</Score><TilesInfo><TileSerializationInfo><Position><z>3</z><x>1</x></Position><Type>Golden</Type><Value>7</Value></TileSerializationInfo></TilesInfo><Level>4</Level></TestModeProgress>");
        // The record is found by its file name alone. This controller was never loaded and has no
        // entry for it.
        var record = new ProgressController().DeserializeMode<TestModeProgress>("Relax")!;
        Assert.Equal((4, 9), (record.Level, record.Score));
        // The position lists z before x and leaves out y, so the result is x = 1, y = 0 by default
        // and z = 3.
        Assert.Equal(new Vector3(1, 0, 3), record.TilesInfo[0].Position);
        Assert.Equal(TileType.Golden, record.TilesInfo[0].Type);
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_save_and_no_stray_file()
    {
        var store = new ProgressController();
        // Puts a good save in place under the same name the failing write will use, since only
        // then is there something to lose.
        store.SerializeMode(new FailingProgressFree { Level = 5 }, "Mode");
        var before = File.ReadAllText(_data + "/Mode.xml");

        // Accepts any exception type, as the serializer may wrap the IOException. What matters is
        // that the caller hears of the failure.
        Assert.ThrowsAny<Exception>(() => store.SerializeMode(new FailingProgress { Level = 6 }, "Mode"));
        Assert.Equal(before, File.ReadAllText(_data + "/Mode.xml"));
        // The partly written temporary file has to be removed on failure as well, not just after a
        // successful save.
        Assert.Empty(Directory.GetFiles(_data, "*.tmp"));
    }

    [Fact]
    public void A_damaged_index_is_moved_aside_and_an_empty_one_is_used()
    {
        File.WriteAllText(IndexPath, "<ProgressController><BaseTitleModeInfo><Base");
        var index = ProgressController.Load();
        // There are no mode files in the directory to rebuild from, so the rebuilt index has no
        // entries.
        Assert.Empty(index.ModsTitleSave);
        Assert.Empty(ProgressController.Load().ModsTitleSave);     // replaced by the rebuilt (empty) index
        // A single file after two loads shows that the second load found a readable index and
        // moved nothing aside.
        var aside = Assert.Single(Directory.GetFiles(_data, "progress.xml.damaged-*"));
        Assert.Equal("<ProgressController><BaseTitleModeInfo><Base", File.ReadAllText(aside));

        File.WriteAllText(_data + "/Broken.xml", "not xml at all");
        // For a mode file, damage shows as a null result, the same way for the caller as having no
        // usable save, and the file is moved aside too.
        Assert.Null(index.DeserializeMode<TestModeProgress>("Broken"));
        Assert.Single(Directory.GetFiles(_data, "Broken.xml.damaged-*"));
    }

    [Fact]
    public void Storage_helpers_place_replace_and_append_text()
    {
        // Slashes around the name make no difference: the result has one on each side of it and
        // ends in one, so a file name can be appended directly. The call also creates the
        // directory.
        var dir = PersistentStorageHelper.GetRuntimeDirectory("/mchd/");
        Assert.Equal(Application.PersistentDataPath + "/SavedFiles/mchd/", dir);
        Assert.True(Directory.Exists(dir));
        // Returns false while the file does not exist yet, but still fills in the path, which the
        // writes below rely on.
        Assert.False(PersistentStorageHelper.GetFilePath("a.txt", out var path, "mchd"));
        Assert.Equal(dir + "a.txt", path);

        PersistentStorageHelper.WriteToFile(path, "one", append: false);
        PersistentStorageHelper.WriteToFile(path, "two", append: true);
        // Every write ends with two line breaks, so appending "two" to "one" leaves a blank line
        // between them.
        Assert.Equal("one\n\ntwo\n\n", File.ReadAllText(path));
        PersistentStorageHelper.WriteToFile(path, "three", append: false);
        Assert.Equal("three\n\n", File.ReadAllText(path));

        LogHelper.AddLine("hello");
        Assert.Matches(@"^Log \d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.txt$", LogHelper.FileName);
        Assert.Contains("hello\n\n", File.ReadAllText(PersistentStorageHelper.GetRuntimeDirectory("") + LogHelper.FileName));
    }

    /// <summary>
    /// Has public fields, which System.Text.Json skips unless told to include them. The expected
    /// JSON below shows that both are stored.
    /// </summary>
    public sealed class Boosts { public int Count; public bool On; }

    [Fact]
    public void Local_saves_round_trip_as_json_and_a_bad_value_is_raised()
    {
        // Nothing is stored under the key yet, and the call gives back null rather than throwing.
        Assert.Null(LocalSaveManager<Boosts>.GetLoadSavedData("k", null!));
        LocalSaveManager<Boosts>.SaveData(new Boosts { Count = 3, On = true }, "k");
        Assert.Equal("{\"Count\":3,\"On\":true}", PlayerPrefs.GetString("k"));
        Assert.Equal(3, LocalSaveManager<Boosts>.GetLoadSavedData("k", null!).Count);
        // Text that is present but not valid JSON raises an exception, unlike an absent key, so a
        // caller must be ready for it.
        PlayerPrefs.SetString("k", "{broken");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LocalSaveManager<Boosts>.GetLoadSavedData("k", null!));
    }
}

/// <summary>The same record shape without the failing member, for the file the failed write must leave alone.</summary>
public sealed class FailingProgressFree : BasicModeProgress { }
