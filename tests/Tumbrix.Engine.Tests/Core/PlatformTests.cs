/*
 * Checks how preferences, the device identifier and the data folder behave on disk, and how
 * scripted input reaches the game. Most storage tests open a TestHost, write through the static
 * Preferences, close it, alter the files in its data folder, then open a second host there as a
 * restart. The input tests parse JSON lines, hand the source to a host and compare what Input
 * reports after each step with a written-out table. Preferences and Input act on the current host,
 * so calls to them belong inside its using block, and a static hook set by a test must be undone.
 */
namespace Tumbrix.Engine.Tests.Core;

public class PlatformTests
{
    [Fact]
    public void The_data_folder_an_earlier_build_used_is_kept_while_the_usual_one_does_not_exist()
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-folders-" + Guid.NewGuid().ToString("N"));
        string usual = Path.Combine(root, "roaming", "Tumbrix"), earlier = Path.Combine(root, "local", "Tumbrix");
        try
        {
            Assert.Equal(usual, Platform.DataFolder.KeepEarlier(usual, earlier));
            Directory.CreateDirectory(earlier);
            // The choice depends on which folders exist: neither gives the usual one, only the
            // earlier gives the earlier, and both give the usual one. The order in which this test
            // creates them walks through those cases.
            Assert.Equal(earlier, Platform.DataFolder.KeepEarlier(usual, earlier));
            Directory.CreateDirectory(usual);
            Assert.Equal(usual, Platform.DataFolder.KeepEarlier(usual, earlier));
            Assert.Equal(usual, Platform.DataFolder.KeepEarlier(usual, null));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_torn_file_falls_back_to_the_backup()
    {
        string data;
        using (var t = new TestHost())
        {
            // The folder outlives its host, so keeping the path lets a later host open the same
            // files.
            data = t.DataDir;
            Preferences.SetString("cleared", "true");
            Preferences.SetInt("volume", 7);
            Preferences.SetInt("volume", 8); // second write keeps the first as the backup
        }
        using (var t = new TestHost(dataDir: data))
        {
            Assert.Equal("true", Preferences.GetString("cleared"));
            Assert.Equal(8, Preferences.GetInt("volume"));
            Assert.False(Preferences.HasKey("missing"));
        }
        // A write cut off half-way leaves a torn main file.
        string file = Path.Combine(data, "prefs.json");
        string text = File.ReadAllText(file);
        // Half of the text leaves a JSON object that is never closed, so the file as a whole
        // cannot be parsed.
        File.WriteAllText(file, text[..(text.Length / 2)]);
        using (var t = new TestHost(dataDir: data))
        {
            Assert.Equal("true", Preferences.GetString("cleared"));
            // The backup is one write behind the main file: it was made when 8 replaced 7, so
            // recovery gives 7 and loses the last change. "cleared" was written earlier still and
            // is in both files.
            Assert.Equal(7, Preferences.GetInt("volume"));
            Assert.Contains(t.Errors, e => e.Contains("prefs.json", StringComparison.Ordinal) && e.Contains("damaged", StringComparison.Ordinal));
        }
        // Saving over the torn file must not have made the backup a copy of it: a second tear still recovers.
        text = File.ReadAllText(file);
        File.WriteAllText(file, text[..(text.Length / 2)]);
        using (var t = new TestHost(dataDir: data))
        {
            Assert.Equal(7, Preferences.GetInt("volume"));
        }
        // A byte that is not UTF-8 inside a value is damage too, not a crash at start-up.
        byte[] bytes = File.ReadAllBytes(file);
        // This relies on the host that just closed having put the recovered 7 back in the main
        // file; without a 7, IndexOf gives -1 and the indexing throws. The byte 0xFF cannot occur
        // in valid UTF-8, while the JSON around it stays whole.
        bytes[Array.IndexOf(bytes, (byte)'7')] = 0xFF;
        File.WriteAllBytes(file, bytes);
        using (var t = new TestHost(dataDir: data))
        {
            Assert.Equal(7, Preferences.GetInt("volume"));
            Assert.Contains(t.Errors, e => e.Contains("not valid UTF-8", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A pipe in the place of prefs.json and of the device identifier: an ordinary open would wait
    /// for a writer for ever, and the game with it. The start goes on from the backup and a fresh
    /// identifier, and the next save puts a file back.
    /// </summary>
    [Fact]
    public async Task A_pipe_in_place_of_a_data_file_never_blocks_the_start()
    {
        // The pipes are made with mkfifo, so on other systems the test ends here and passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string data;
        using (var t = new TestHost())
        {
            data = t.DataDir;
            Preferences.SetInt("volume", 7);
            Preferences.SetInt("volume", 8);
        }
        // The identifier is read once per folder and process: a fresh folder holds only the pipe.
        string fresh = Path.Combine(Path.GetTempPath(), "tumbrix-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(fresh);
        // mkfifo refuses a path that already exists, so the main file has to go first. The backup
        // with 7 stays beside it.
        File.Delete(Path.Combine(data, "prefs.json"));
        foreach (string pipe in new[] { Path.Combine(data, "prefs.json"), Path.Combine(fresh, "device-id") })
            await System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExitAsync();

        (int volume, List<string> errors) = await Task.Run(() =>
        {
            // The host runs on a pool thread because a blocked open cannot be interrupted. If it
            // hangs, WaitAsync throws after 20 seconds and the test fails instead of hanging with
            // it.
            using var t = new TestHost(dataDir: data);
            // This change causes a save, which must replace the pipe with a regular file. The
            // volume read after it still comes from the backup.
            Preferences.SetInt("coins", 3);
            return (Preferences.GetInt("volume"), t.Errors);
        }).WaitAsync(TimeSpan.FromSeconds(20));
        (string id, List<string> idErrors) = await Task.Run(() =>
        {
            using var t = new TestHost(dataDir: fresh);
            return (Device.uniqueIdentifier, t.Errors);
        }).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(7, volume);
        Assert.Contains(errors, e => e.Contains("prefs.json", StringComparison.Ordinal) && e.Contains("not a regular file", StringComparison.Ordinal));
        // Reading the path is a check in itself: were the pipe still there, this open would wait
        // for a writer.
        Assert.Contains("\"coins\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
        Assert.Equal(32, id.Length);
        Assert.Contains(idErrors, e => e.Contains("device-id", StringComparison.Ordinal) && e.Contains("not a regular file", StringComparison.Ordinal));
        // The file holds the identifier alone, with no line break or wrapping, and it is the same
        // one the game was given.
        Assert.Equal(id, File.ReadAllText(Path.Combine(fresh, "device-id")));
    }

    [Fact]
    public void A_directory_in_place_of_prefs_falls_back_to_the_backup()
    {
        string data;
        using (var t = new TestHost())
        {
            data = t.DataDir;
            Preferences.SetInt("volume", 7);
            Preferences.SetInt("volume", 8);
        }
        string file = Path.Combine(data, "prefs.json");
        File.Delete(file);
        // The folder inside makes prefs.json a directory that is not empty, so a plain delete or a
        // rename over it cannot remove it. The last assertion checks that the start and the close
        // left its content alone.
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        using (var t = new TestHost(dataDir: data))
        {
            Assert.Equal(7, Preferences.GetInt("volume"));
            Assert.Contains(t.Errors, e => e.Contains("prefs.json", StringComparison.Ordinal) && e.Contains("is a directory", StringComparison.Ordinal));
        }
        Assert.True(Directory.Exists(Path.Combine(file, "inside")));
    }

    // A file saved again by a text editor (a byte order mark in front) is still the preferences; a
    // damaged one is kept aside under a dated name before a save takes its place, never overwritten.
    [Theory]
    [InlineData("bom", true)]
    [InlineData("{ \"volume\": \"8\", ", false)]
    [InlineData("[8]", false)]
    public void A_file_that_cannot_be_read_is_kept_aside_and_one_with_a_byte_order_mark_is_read(string text, bool readable)
    {
        string data;
        // This host is opened and closed only to get a data folder; no preference is set in it.
        using (var t = new TestHost()) data = t.DataDir;
        string file = Path.Combine(data, "prefs.json");
        // "bom" is a marker for the test and not file content: it stands for the three bytes EF BB
        // BF followed by a good object. The other two rows are written as they are: an object cut
        // off after a comma, and valid JSON whose root is an array.
        byte[] bytes = text == "bom" ? [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"volume\": \"8\"}")] : System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(file, bytes);
        using (var t = new TestHost(dataDir: data))
        {
            // The 3 is the caller's default, returned because nothing could be read from the
            // damaged file. The stored "8" is a JSON string that GetInt turns into a number.
            Assert.Equal(readable ? 8 : 3, Preferences.GetInt("volume", 3));
            Preferences.SetInt("other", 1);
            // The search comes after SetInt, because it is the save that moves the damaged file
            // aside.
            string[] aside = Directory.GetFiles(data, "prefs.json.corrupt-*");
            if (readable)
            {
                Assert.Empty(t.Errors);
                Assert.Empty(aside);
                return;
            }
            string kept = Assert.Single(aside);
            Assert.Equal(bytes, File.ReadAllBytes(kept));
            // The message must give both full paths, so a player can find the file that was set
            // aside.
            Assert.Contains(t.Errors, e => e.Contains(file, StringComparison.Ordinal) && e.Contains(kept, StringComparison.Ordinal));
        }
    }

    // The main file holds a value its reader cannot use: the backup's value for that key is used
    // when it is usable, the reader's default when not; a warning names the file and the key, and
    // the next save puts the value used in the main file and leaves the backup as it was.
    [Theory]
    [InlineData("\"loud\"", "\"7\"", 7)]
    [InlineData("[1, 2]", "\"7\"", 7)]
    [InlineData("\"loud\"", "\"soft\"", 3)]
    [InlineData("\"loud\"", null, 3)]
    [InlineData("\"8\"", "\"7\"", 8)]
    public void A_value_the_reader_cannot_use_is_taken_from_the_backup(string main, string? backup, int expected)
    {
        string data;
        using (var t = new TestHost()) data = t.DataDir;
        string file = Path.Combine(data, "prefs.json");
        // The row's text goes in as raw JSON, so "\"loud\"" becomes a string and [1, 2] an array.
        // The file as a whole still parses, and "name" shows that one unusable value does not
        // spoil its neighbours.
        File.WriteAllText(file, "{\"volume\": " + main + ", \"name\": \"ada\"}");
        if (backup is not null) File.WriteAllText(file + ".bak", "{\"volume\": " + backup + "}");
        string backupBefore = backup is null ? "" : File.ReadAllText(file + ".bak");
        var warnings = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        // The listener is added before the host starts, so warnings given while loading count too.
        // The event is static, so the finally block removes it, or later tests would go on filling
        // this list.
        Debug.messageLogged += Listen;
        try
        {
            using var host = new TestHost(dataDir: data);
            Assert.Equal(expected, Preferences.GetInt("volume", 3));
            // The second read is deliberate: it must give the same value without warning again, as
            // exactly one warning is expected below.
            Assert.Equal(expected, Preferences.GetInt("volume", 3));
            Assert.Equal("ada", Preferences.GetString("name"));
            // Changing another key causes the save that writes the volume in use to the main file.
            Preferences.SetString("name", "grace");
        }
        finally { Debug.messageLogged -= Listen; }

        bool good = main == "\"8\"";
        Assert.Equal(good ? 0 : 1, warnings.Count);
        if (!good)
        {
            Assert.Contains("prefs.json", warnings[0], StringComparison.Ordinal);
            Assert.Contains("volume", warnings[0], StringComparison.Ordinal);
            // The wording follows the source of the value: 7 can only be the backup's, and 3 is
            // the default passed to GetInt, used when the backup is missing or unusable as well.
            Assert.Contains(expected == 7 ? "from the backup" : "using 3", warnings[0], StringComparison.Ordinal);
        }
        if (expected == 7)
        {
            Assert.Contains("\"volume\": \"7\"", File.ReadAllText(file), StringComparison.Ordinal);
            // An ordinary save makes the old main file the backup. Here that would replace the
            // good 7 with the unusable value, so the backup must stay as it was.
            Assert.Equal(backupBefore, File.ReadAllText(file + ".bak"));
        }
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("missing")]
    public void Preferences_come_from_the_backup_when_the_main_file_is_not_there(string what)
    {
        string data;
        using (var t = new TestHost())
        {
            data = t.DataDir;
            Preferences.SetInt("volume", 7);
            Preferences.SetInt("volume", 8);
        }
        string file = Path.Combine(data, "prefs.json");
        File.Delete(file);
        // In the "missing" case nothing takes the file's place, so later saves can succeed. In the
        // "directory" case the path stays blocked.
        if (what == "directory") Directory.CreateDirectory(file);
        using (var t = new TestHost(dataDir: data))
        {
            Assert.Equal(7, Preferences.GetInt("volume"));
            Assert.Contains(t.Errors, e => e.Contains("prefs.json", StringComparison.Ordinal) && e.Contains("backup", StringComparison.Ordinal));
            // Two changes in a row give a blocked save two chances to report itself, which the
            // count below needs to catch a repeated message.
            Preferences.SetInt("volume", 9);
            Preferences.SetInt("volume", 10);
            // A folder in the way fails every save: that is said once, not at every change.
            Assert.True(t.Errors.Count(e => e.Contains("not saved", StringComparison.Ordinal)) <= 1);
        }
        // Whether the saves worked or failed, a backup must still exist when the host has closed.
        Assert.True(File.Exists(file + ".bak"));
    }

    [Fact]
    public void A_save_clears_the_temporary_files_killed_runs_left_and_leaves_a_running_games_alone()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-temps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The number in a temporary file's name is a process id. One taken from the running
            // processes, other than this one, stands for a second game in the middle of a save;
            // int.MaxValue stands for a process that has ended.
            int running = System.Diagnostics.Process.GetProcesses().Select(p => p.Id).First(id => id != Environment.ProcessId && id > 0);
            string gone = Path.Combine(dir, $".prefs.json.{int.MaxValue}.tmp");
            string live = Path.Combine(dir, $".prefs.json.{running}.tmp");
            string other = Path.Combine(dir, $".device-id.{int.MaxValue}.tmp");
            foreach (string f in new[] { gone, live, other }) File.WriteAllText(f, "{\"half\": ");

            // The save itself does the clearing, and only for temporary files named after its own
            // target: the .prefs.json one with the dead id goes, the one with the live id stays.
            Platform.AtomicFile.WriteAllText(Path.Combine(dir, "prefs.json"), "{}", Path.Combine(dir, "prefs.json.bak"));

            Assert.False(File.Exists(gone));
            Assert.True(File.Exists(live));
            Assert.True(File.Exists(other)); // another file's, cleared when that file is saved
            Assert.Equal("{}", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_failed_preference_write_is_kept_in_memory_and_written_later()
    {
        string data;
        using (var t = new TestHost())
        {
            data = t.DataDir;
            // The hook supplies the exception a write fails with. The inner finally clears it
            // while the host is still open, and that order matters: the save made when the host
            // closes must get through, or 40 would be lost.
            Platform.AtomicFile.FailWrites = _ => new IOException("disk full");
            try
            {
                Preferences.SetInt("coins", 40);
                Assert.Equal(40, Preferences.GetInt("coins"));
                Assert.Contains(t.Errors, e => e.Contains("prefs.json", StringComparison.Ordinal) && e.Contains("disk full", StringComparison.Ordinal));
            }
            finally { Platform.AtomicFile.FailWrites = null; }
        }
        using (var t = new TestHost(dataDir: data))
        {
            Assert.Equal(40, Preferences.GetInt("coins")); // written when the runtime closed
        }
    }

    [Fact]
    public void Device_identifier_is_made_once_and_kept()
    {
        string data;
        string id;
        using (var t = new TestHost())
        {
            data = t.DataDir;
            id = Device.uniqueIdentifier;
            Assert.Equal(32, id.Length);
        }
        // A second host on the same folder must give the first one's identifier and not make a new
        // one.
        using (new TestHost(dataDir: data)) Assert.Equal(id, Device.uniqueIdentifier);
    }

    [Fact]
    public void Scripted_input_drives_touches_pointer_and_keys()
    {
        // A "t" line lists all the fingers down from that frame on, and holds until the next one.
        // The fingers from frame 2 are still down on frame 3, the list on frame 4 moves the first
        // and adds a second, and the empty list on frame 6 lifts both.
        var script = ScriptedInputSource.Parse([
            """{"f": 2, "t": [[100, 200]]}""",
            """{"f": 4, "t": [[150, 200], [900, 900]]}""",
            """{"f": 6, "t": []}""",
            """{"f": 7, "key": "Escape"}""",
        ]);
        using var t = new TestHost(input: script);
        var seen = new List<string>();
        for (int f = 1; f <= 9; f++)
        {
            t.Step();
            string touches = string.Join(",", Enumerable.Range(0, Input.touchCount).Select(i => $"{Input.GetTouch(i).fingerId}:{Input.GetTouch(i).phase}"));
            seen.Add($"{Time.frameCount} [{touches}] down={Input.GetMouseButtonDown(0)} up={Input.GetMouseButtonUp(0)} esc={Input.GetKeyDown(KeyCode.Escape)}");
        }
        // Mouse button 0 follows the first finger alone: it goes down on frame 2, does not react
        // when finger 1 lands on frame 4, and goes up on frame 6. A "key" line lasts one frame, so
        // Escape shows on frame 7 only.
        Assert.Equal([
            "1 [] down=False up=False esc=False",
            "2 [0:Began] down=True up=False esc=False",
            "3 [0:Stationary] down=False up=False esc=False",
            "4 [0:Moved,1:Began] down=False up=False esc=False",
            "5 [0:Stationary,1:Stationary] down=False up=False esc=False",
            "6 [0:Ended,1:Ended] down=False up=True esc=False",
            "7 [] down=False up=False esc=True",
            "8 [] down=False up=False esc=False",
            "9 [] down=False up=False esc=False",
        ], seen);
        // The pointer stays where the first finger was last, not at the second finger's (900,
        // 900).
        Assert.Equal(new Vector3(150, 200, 0), Input.mousePosition);
    }

    [Fact]
    public void Scripted_clicks_press_and_release_on_the_named_element_beside_held_fingers()
    {
        var script = ScriptedInputSource.Parse([
            """{"f": 2, "click": "btn_Play"}""",
            """{"f": 5, "t": [[100, 100]]}""",
            """{"f": 6, "click": "btn_Play"}""",
            """{"f": 8, "click": "btn_Gone"}""",
        ]);
        using var t = new TestHost(input: script);
        // The locator turns an element's name into a screen position when the click's frame comes,
        // so it must be set before the first step. Null means there is no such element, as for
        // btn_Gone.
        Input.ElementLocator = n => n == "btn_Play" ? new Vector2(540, 300) : null;
        var seen = new List<string>();
        for (int f = 1; f <= 8; f++)
        {
            t.Step();
            string touches = string.Join(",", Enumerable.Range(0, Input.touchCount).Select(i => $"{Input.GetTouch(i).fingerId}:{Input.GetTouch(i).phase}@{Input.GetTouch(i).position.x}"));
            seen.Add($"{Time.frameCount} [{touches}] down={Input.GetMouseButtonDown(0)} up={Input.GetMouseButtonUp(0)}");
        }
        // A click is a touch that begins on its frame and ends on the next. On frame 6 finger 0 is
        // already held, so the click becomes finger 1 and leaves the mouse button alone. The click
        // on frame 8 finds no element: it adds no touch and is logged with its frame.
        Assert.Equal([
            "1 [] down=False up=False",
            "2 [0:Began@540] down=True up=False",
            "3 [0:Ended@540] down=False up=True",
            "4 [] down=False up=False",
            "5 [0:Began@100] down=True up=False",
            "6 [0:Stationary@100,1:Began@540] down=False up=False",
            "7 [0:Stationary@100,1:Ended@540] down=False up=False",
            "8 [0:Stationary@100] down=False up=False",
        ], seen);
        Assert.Contains(t.Errors, e => e.Contains("btn_Gone", StringComparison.Ordinal) && e.Contains("frame 8", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripted_keys_stay_held_and_pad_axes_stay_set_until_the_next_line()
    {
        // "hold" replaces the whole set of held keys, so leaving out LeftArrow on frame 4 releases
        // it. That line has no "pad", so the axes keep -0.5 and 1 until the empty object on frame
        // 5 sets them to 0.
        var script = ScriptedInputSource.Parse([
            """{"f": 2, "hold": ["Space", "LeftArrow"], "pad": {"lx": -0.5, "rt": 1}}""",
            """{"f": 4, "hold": ["Space"]}""",
            """{"f": 5, "hold": [], "pad": {}}""",
        ]);
        using var t = new TestHost(input: script);
        var seen = new List<string>();
        for (int f = 1; f <= 5; f++)
        {
            t.Step();
            seen.Add($"{Time.frameCount} space={Input.GetKey(KeyCode.Space)} left={Input.GetKey(KeyCode.LeftArrow)} lx={Input.GetGamepadAxis(GamepadAxis.LeftX)} rt={Input.GetGamepadAxis(GamepadAxis.RightTrigger)}");
        }
        Assert.Equal([
            "1 space=False left=False lx=0 rt=0",
            "2 space=True left=True lx=-0.5 rt=1",
            "3 space=True left=True lx=-0.5 rt=1",
            "4 space=True left=False lx=-0.5 rt=1",
            "5 space=False left=False lx=0 rt=0",
        ], seen);
    }

    /// <summary>
    /// Each row pairs one bad line with a fragment its error must contain. The value 1e39 is valid
    /// JSON but beyond the largest float, about 3.4e38, so it must be refused as not finite. The
    /// key "600" is refused although it is a string, since a number in quotes is no key name.
    /// </summary>
    [Theory]
    [InlineData("""{"t": []}""", "script:1")]
    [InlineData("""{"f": 1, "key": "Hyperspace"}""", "unknown key")]
    [InlineData("""{"f": 1, "t": [[1]]}""", "each finger")]
    [InlineData("not json", "script:1")]
    [InlineData("""{"f": "x", "t": []}""", "needs a frame number")]
    [InlineData("""{"f": 1, "t": [["a", 2]]}""", "each finger")]
    [InlineData("""{"f": 1, "key": 27}""", "unknown key 27")]
    [InlineData("""{"f": 1, "key": "600"}""", "unknown key")]
    [InlineData("""{"f": 1, "click": 5}""", "names a UI element")]
    [InlineData("""{"f": 1, "t": [], "clik": "btn"}""", "unknown field 'clik'")]
    [InlineData("[1, 2]", "JSON object")]
    [InlineData("""{"f": 1, "t": [[1e39, 2]]}""", "[1e39, 2] is not a finite position")]
    [InlineData("""{"f": 1, "t": [[5, -1e39]]}""", "not a finite position")]
    [InlineData("""{"f": 1, "hold": "Space"}""", "list of key names")]
    [InlineData("""{"f": 1, "hold": ["Warp"]}""", "unknown key")]
    [InlineData("""{"f": 1, "pad": {"lz": 1}}""", "unknown gamepad axis 'lz'")]
    [InlineData("""{"f": 1, "pad": {"lx": 3}}""", "from -1 to 1")]
    [InlineData("""{"f": 1, "wheel": "up"}""", "number of notches")]
    [InlineData("""{"f": 1, "p": [1, 1e39]}""", "pointer's [x, y]")]
    [InlineData("""{"f": 1, "wheel": 0}""", "not 0")]
    [InlineData("""{"f": 1, "wheel": 1e39}""", "number of notches")]
    public void Bad_script_lines_are_reported_with_their_line(string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInputSource.Parse([line]));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    // Whatever a source gives, the written script gives back frame for frame: taps, keys held for
    // many frames and let go one by one, a pad, the wheel, fingers off whole pixels. Earlier
    // scripts' one-frame "key" lines still read as they did.
    [Fact]
    public void Written_input_plays_back_frame_for_frame()
    {
        string[] played = [
            """{"f": 2, "t": [[100.5, 260]]}""",
            """{"f": 3, "key": "Escape"}""",
            """{"f": 4, "hold": ["Space", "LeftArrow", "Mouse1"], "pad": {"lx": -0.3333, "rt": 1}}""",
            """{"f": 6, "wheel": -1}""", """{"f": 6, "wheel": -0.25}""", """{"f": 7, "wheel": 3}""",
            """{"f": 9, "t": [[120, 250], [960, 1660]], "hold": ["Space"]}""",
            """{"f": 12, "t": [], "hold": [], "pad": {}}""",
            """{"f": 13, "key": "R", "p": [300, 400.5]}""",
        ];
        var text = new StringWriter();
        var writer = new InputScriptWriter(text, 1080, 1920);
        ScriptedInputSource source = ScriptedInputSource.Parse(played), again = null!;
        var frames = new List<InputSnapshot>();
        // The loop runs two frames past the last line at 13, so the release of its one-frame key
        // is recorded and compared too.
        for (int f = 0; f <= 15; f++)
        {
            // Each frame gets its own snapshot because the list keeps them for the second pass; a
            // reused one would leave every entry showing the last frame.
            var s = new InputSnapshot();
            source.Poll(s, f);
            writer.Frame(f, s);
            frames.Add(s);
        }
        string[] written = text.ToString().Split('\n');
        // TrimEnd drops the carriage return that StringWriter's line ending has on Windows. The
        // heading goes into Parse with the rest, so the parser must pass over lines that start
        // with #.
        Assert.Equal($"# {ProductIdentity.Current.FolderName} input, screen 1080x1920", written[0].TrimEnd());
        again = ScriptedInputSource.Parse(written, "written");
        for (int f = 0; f <= 15; f++)
        {
            var s = new InputSnapshot();
            again.Poll(s, f);
            InputSnapshot want = frames[f];
            // Equal counts are checked first, so the loop below, which runs to the replayed count,
            // covers the played fingers too.
            Assert.True(want.fingerCount == s.fingerCount, $"frame {f}: {want.fingerCount} fingers played, {s.fingerCount} written");
            for (int i = 0; i < s.fingerCount; i++) Assert.Equal(want.fingerPositions[i], s.fingerPositions[i]);
            Assert.True(want.keys.AsSpan().SequenceEqual(s.keys), $"frame {f}: other keys down");
            Assert.Equal(want.padAxes, s.padAxes);
            Assert.Equal(want.wheel, s.wheel);
            Assert.Equal(want.pointer, s.pointer);
        }
        // Wheel lines for the same frame add up: -1 and -0.25 give -1.25.
        Assert.Equal(-1.25f, frames[6].wheel);
        // Space is held from frame 4, named again on frame 9 and let go on frame 12, so it must be
        // down on frame 10, which has no line of its own.
        Assert.True(frames[10].keys[(int)KeyCode.Space]);
        // Nothing more is written for a frame that changes nothing.
        Assert.Equal(10, written.Count(l => l.StartsWith('{')));
    }
}
