/*
 * Turns a Replay into compact JSON bytes and back, refusing input that breaks the format or its
 * limits. ToBytes writes the whole object, with WriteStart and WriteAction for the nested parts.
 * Load reads a file within a size bound and hands it to Parse, which opens the JSON and lets Read
 * build the Replay through ReadFrames, ReadAction and ReadStart. Runs, actions, runners and ghost
 * samples are arrays whose items are known by position alone, so a change of order on the writing
 * side must be made on the reading side too. Sizes are checked before the lists for them are made.
 */
using System.Numerics;
using System.Text.Json;
using Velt.Engine;

namespace VeltRace.Replays;

/// <summary>A replay file that cannot be read: <see cref="Exception.Message"/> says where and what, in one line.</summary>
internal sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: UTF-8 JSON, described in the README beside this file. Frames are written as runs of equal
/// lengths (a headless race is one run); numbers are written so that they read back bit for bit.
/// </summary>
internal static partial class ReplayFile
{
    public const string Extension = ".replay.json";

    public static byte[] ToBytes(Replay replay)
    {
        using var stream = new MemoryStream();
        // The writer holds output back until it is flushed; leaving this block disposes it, which
        // completes the stream before ToArray copies it.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", Replay.FormatName);
            w.WriteNumber("formatVersion", Replay.FormatVersion);
            w.WriteString("game", replay.GameVersion);
            w.WriteString("content", replay.ContentFingerprint);
            w.WriteNumber("seed", replay.Seed);
            w.WriteNumber("level", replay.Level);
            w.WriteString("scene", replay.Scene);
            w.WriteNumber("race", replay.Race);
            WriteStart(w, replay.Start);
            w.WriteStartArray("frames");
            // The loop has no step of its own: i moves on by the length of the run just written.
            // Lengths 0.02, 0.02, 0.02, 0.05 become [3,0.02] and [1,0.05].
            for (int i = 0; i < replay.Frames.Count;)
            {
                double delta = replay.Frames[i];
                // The run starts at 1 because it already counts frame i, so i grows on each pass
                // and the loop ends.
                int run = 1;
                while (i + run < replay.Frames.Count && replay.Frames[i + run].Equals(delta)) run++;
                w.WriteStartArray();
                w.WriteNumberValue(run);
                w.WriteNumberValue(delta);
                w.WriteEndArray();
                i += run;
            }
            w.WriteEndArray();
            w.WriteStartArray("input");
            foreach (var a in replay.Actions) WriteAction(w, a);
            w.WriteEndArray();
            // Without a result the property is left out altogether, and Read takes its absence as
            // null.
            if (replay.Result is { } result)
            {
                w.WriteStartObject("result");
                w.WriteString("line", result.Line);
                w.WriteBoolean("won", result.Won);
                w.WriteNumber("seconds", result.Seconds);
                w.WriteStartArray("runners");
                foreach (var r in result.Runners)
                {
                    // A runner is [name, x, y, z], read back by those positions in Read.
                    w.WriteStartArray();
                    w.WriteStringValue(r.Name);
                    w.WriteNumberValue(r.Position.X);
                    w.WriteNumberValue(r.Position.Y);
                    w.WriteNumberValue(r.Position.Z);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteStartArray("ghost");
            foreach (var g in replay.Ghost)
            {
                // A sample has nine items: position at 0 to 2, rotation at 3 to 6, speed at 7 and
                // pose at 8.
                w.WriteStartArray();
                w.WriteNumberValue(g.Position.X);
                w.WriteNumberValue(g.Position.Y);
                w.WriteNumberValue(g.Position.Z);
                w.WriteNumberValue(g.Rotation.X);
                w.WriteNumberValue(g.Rotation.Y);
                w.WriteNumberValue(g.Rotation.Z);
                w.WriteNumberValue(g.Rotation.W);
                w.WriteNumberValue(g.Speed);
                // The pose is stored as its enum number, so renumbering GhostPose would change
                // what existing files mean.
                w.WriteNumberValue((int)g.Pose);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteStart(Utf8JsonWriter w, ReplayStart s)
    {
        w.WriteStartObject("start");
        w.WriteStartArray("random");
        // The order S0 to S3 matters: ReadStart passes the four numbers to RandomState in the same
        // order.
        w.WriteNumberValue(s.Random.S0);
        w.WriteNumberValue(s.Random.S1);
        w.WriteNumberValue(s.Random.S2);
        w.WriteNumberValue(s.Random.S3);
        w.WriteEndArray();
        w.WriteStartObject("clock");
        w.WriteNumber("time", s.Clock.Time);
        w.WriteNumber("unscaledTime", s.Clock.UnscaledTime);
        w.WriteNumber("accumulator", s.Clock.Accumulator);
        w.WriteNumber("timeScale", s.Clock.TimeScale);
        w.WriteNumber("frame", s.Clock.FrameCount);
        w.WriteNumber("step", s.Clock.PhysicsStepCount);
        w.WriteEndObject();
        w.WriteStartArray("screen");
        w.WriteNumberValue(s.ScreenWidth);
        w.WriteNumberValue(s.ScreenHeight);
        w.WriteEndArray();
        // Left out when there is no safe area, which ReadStart turns back into null rather than an
        // empty rectangle.
        if (s.SafeArea is { } area)
        {
            w.WriteStartArray("safeArea");
            w.WriteNumberValue(area.X);
            w.WriteNumberValue(area.Y);
            w.WriteNumberValue(area.Width);
            w.WriteNumberValue(area.Height);
            w.WriteEndArray();
        }
        w.WriteBoolean("background", s.Background);
        w.WriteStartObject("settings");
        // Sorted by ordinal key, so equal settings give equal bytes whatever order the source
        // lists them in and whatever the culture.
        foreach (var (key, value) in new SortedDictionary<string, int>(s.Settings.ToDictionary(), StringComparer.Ordinal)) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Each action is [frame, word, operands], and the word decides how many operands follow. A new
    /// kind needs a case here, one in ReadAction and one in the replay feed that applies it.
    /// </summary>
    private static void WriteAction(Utf8JsonWriter w, ReplayAction a)
    {
        w.WriteStartArray();
        w.WriteNumberValue(a.Frame);
        switch (a.Kind)
        {
            case ReplayActionKind.Down or ReplayActionKind.Up:
                w.WriteStringValue(a.Kind == ReplayActionKind.Down ? "down" : "up");
                w.WriteNumberValue(a.Index);
                w.WriteNumberValue(a.X);
                w.WriteNumberValue(a.Y);
                break;
            case ReplayActionKind.Click:
                w.WriteStringValue("click");
                w.WriteStringValue(a.Text);
                break;
            case ReplayActionKind.HostPause:
                w.WriteStringValue("hostPause");
                w.WriteStringValue(a.Text);
                break;
            case ReplayActionKind.Background:
                w.WriteStringValue("background");
                // Index serves as the flag here: ReadAction accepts only 0 or 1, and the feed
                // takes anything but 0 as background.
                w.WriteNumberValue(a.Index);
                break;
            case ReplayActionKind.Screen:
                w.WriteStringValue("screen");
                // The size travels in the float fields X and Y; the cast drops any fraction,
                // because ReadAction asks for whole numbers.
                w.WriteNumberValue((int)a.X);
                w.WriteNumberValue((int)a.Y);
                break;
            // Win and lose have no operands, so the array ends after the word.
            case ReplayActionKind.Win: w.WriteStringValue("win"); break;
            case ReplayActionKind.Lose: w.WriteStringValue("lose"); break;
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Reads a replay file; any fault is a <see cref="ReplayFileException"/> naming the file and the place in it.
    /// Only a regular file no larger than <see cref="ReplayLimits.MaxFileBytes"/> is read: a device, a pipe or
    /// a huge file is refused before a byte of it is.
    /// </summary>
    public static Replay Load(string path)
    {
        ReadOnlyMemory<byte> bytes;
        // Reading and parsing have separate handlers so that the message tells a file that could
        // not be read from one whose content was refused.
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The messages thrown in ReadBounded are short clauses, such as "it is a folder",
            // because they finish this sentence.
            throw new ReplayFileException($"the replay '{path}' cannot be read: {e.Message}");
        }
        try
        {
            return Parse(bytes);
        }
        catch (ReplayFileException e)
        {
            throw new ReplayFileException($"the replay '{path}' cannot be used: {e.Message}");
        }
    }

    /// <summary>
    /// Works from cheap checks on the name and length to the actual reading, so that most refusals
    /// come before the file is opened. The result is a slice of the buffer, without a second copy.
    /// </summary>
    private static ReadOnlyMemory<byte> ReadBounded(string path)
    {
        // File.Exists is false for a folder, so without this test a folder would be reported as a
        // missing file.
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        if (!File.Exists(path)) throw new FileNotFoundException("no such file");
        // Null when the path is not a link. A link's own length is not that of the file it leads
        // to, so the final target is the one measured.
        var link = File.ResolveLinkTarget(path, returnFinalTarget: true);
        var info = new FileInfo(link?.FullName ?? path);
        // Checked again because a link can exist while its target does not.
        if (!info.Exists) throw new FileNotFoundException("no such file");
        // A pipe, a device or a file of the kernel reports no length: opening one may wait for ever or never end.
        if (info.Length == 0) throw new IOException("it is empty or not a regular file");
        if (info.Length > ReplayLimits.MaxFileBytes) throw new IOException($"it is {Megabytes(info.Length)}, larger than any replay ({Megabytes(ReplayLimits.MaxFileBytes)} at most)");
        // A buffer size of 1 turns off the stream's own buffering, which would gain nothing as the
        // reads below go straight into one large array.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        // The checks above looked at the path; this one asks the opened stream itself, and a pipe
        // cannot seek.
        if (!stream.CanSeek) throw new IOException("it is not a regular file");
        // The length may have changed since it was looked at: never read past the bound.
        var buffer = new byte[(int)Math.Min(stream.Length, ReplayLimits.MaxFileBytes) + 1];
        int read = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the buffer is full
        // or 0 marks the end of the file.
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        // The buffer has one byte more than the smaller of length and limit. Only when that
        // smaller value is the limit can the count pass it, and the extra byte is what shows that
        // the file goes on.
        if (read > ReplayLimits.MaxFileBytes) throw new IOException($"it is larger than any replay ({Megabytes(ReplayLimits.MaxFileBytes)} at most)");
        // Cuts off the part of the buffer that was not filled; its zero bytes would otherwise be
        // parsed as text after the JSON.
        return buffer.AsMemory(0, read);
    }

    /// <summary>
    /// Counts 1024 * 1024 bytes to the megabyte with at most one decimal: 1572864 gives "1.5 MB".
    /// The invariant culture keeps the point from becoming a comma.
    /// </summary>
    private static string Megabytes(long bytes) => $"{(bytes / (1024.0 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} MB";

    /// <summary>
    /// Repeats the size check because it can be called with bytes that did not come through Load.
    /// Its messages name the place in the JSON but no file; Load adds that.
    /// </summary>
    public static Replay Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length > ReplayLimits.MaxFileBytes) throw new ReplayFileException($"larger than any replay ({Megabytes(ReplayLimits.MaxFileBytes)} at most)");
        JsonDocument doc;
        try
        {
            // Nesting beyond MaxDepth raises the same JsonException as bad syntax, so the handler
            // tells them apart by the text of the message. Line and byte count from 0 in the
            // exception, hence the 1 added to each.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = ReplayLimits.MaxDepth });
        }
        catch (JsonException e)
        {
            // A truncated file lands here too: the reader says where the text stopped making sense.
            if (e.Message.Contains("maximum configured depth", StringComparison.Ordinal))
                throw new ReplayFileException($"nested deeper than a replay is ({ReplayLimits.MaxDepth} levels at most) at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
            throw new ReplayFileException($"not JSON ({FirstLine(e.Message)})");
        }
        // The nodes read from the document's memory, so Read has to copy all it needs into its own
        // strings and lists before the document is disposed.
        using (doc)
        {
            try
            {
                // "$" stands for the root, and the paths in the messages grow from it, as in
                // "$.start.clock".
                return Read(new Node(doc.RootElement, "$"));
            }
            catch (InvalidOperationException)
            {
                // A name that is not UTF-8 (the values say where they are themselves).
                throw new ReplayFileException("not UTF-8 text");
            }
        }
    }

    private static Replay Read(Node root)
    {
        if (root.Element.ValueKind != JsonValueKind.Object) throw new ReplayFileException("$: expected an object");
        // Format and version come before the rest, so a foreign file or another version is named
        // as such instead of failing on some property further in.
        if (root.Str("format") != Replay.FormatName) throw new ReplayFileException($"$.format: expected \"{Replay.FormatName}\"");
        int version = root.Int("formatVersion");
        if (version != Replay.FormatVersion) throw new ReplayFileException($"$.formatVersion: this game reads version {Replay.FormatVersion}, the file is version {version}");
        // Frames are read before the actions because their count is the upper bound for the frame
        // number of each action.
        var frames = ReadFrames(root.Arr("frames"));
        var input = root.Arr("input");
        // The limit has to come before the list, whose capacity is taken from the count in the
        // file.
        input.AtMost(ReplayLimits.MaxActions, "actions");
        var actions = new List<ReplayAction>(input.Count);
        foreach (var a in input.Items()) actions.Add(ReadAction(a, frames.Count));
        ReplayResult? result = null;
        // Has is false for null as well, so "result": null reads the same as no result at all.
        if (root.Has("result"))
        {
            var r = root.Obj("result");
            var list = r.Arr("runners");
            list.AtMost(ReplayLimits.MaxRunners, "runners");
            var runners = new List<RunnerAtEnd>(list.Count);
            foreach (var e in list.Items()) runners.Add(new RunnerAtEnd(e.At(0).StrValue(), new Vector3(e.At(1).Float(), e.At(2).Float(), e.At(3).Float())));
            var seconds = r.Child("seconds");
            double time = seconds.Double();
            // The node is kept in a variable so that this fault can name its path. Zero is refused
            // and the limit itself is allowed.
            if (time <= 0 || time > ReplayLimits.MaxRaceSeconds) throw seconds.Fault($"a race time above 0 s and at most {ReplayLimits.MaxRaceSeconds} s");
            result = new ReplayResult(r.Str("line"), r.Bool("won"), time, runners);
        }
        // Stays empty when the file has no ghost; the property is optional here although ToBytes
        // writes it in each file.
        var ghost = new List<GhostSample>();
        if (root.Has("ghost"))
        {
            var samples = root.Arr("ghost");
            samples.AtMost(ReplayLimits.MaxGhostSamples, "ghost samples");
            ghost.Capacity = samples.Count;
            foreach (var g in samples.Items())
            {
                int pose = g.At(8).IntValue();
                // A cast from int to an enum accepts any number, so the range is checked by hand.
                // Stun is taken as the highest pose: one added after it would be refused until
                // this bound is moved.
                if (pose < 0 || pose > (int)GhostPose.Stun) throw g.At(8).Fault($"a pose from 0 to {(int)GhostPose.Stun}");
                ghost.Add(new GhostSample(new Vector3(g.At(0).Float(), g.At(1).Float(), g.At(2).Float()),
                    new Quaternion(g.At(3).Float(), g.At(4).Float(), g.At(5).Float(), g.At(6).Float()), g.At(7).Float(), (GhostPose)pose));
            }
        }
        return new Replay
        {
            GameVersion = root.Str("game"),
            ContentFingerprint = root.Str("content"),
            Seed = root.Int("seed"),
            Level = root.Child("level").IntIn(1, ReplayLimits.MaxLevel),
            Scene = root.Str("scene"),
            Race = root.Child("race").IntIn(1, int.MaxValue),
            Start = ReadStart(root.Obj("start")),
            Frames = frames,
            Actions = actions,
            Result = result,
            Ghost = ghost,
        };
    }

    /// <summary>The frame runs, checked in full before the frames are laid out.</summary>
    private static List<double> ReadFrames(Node runs)
    {
        // A few bytes can declare a huge number of frames, so the first pass only adds up the
        // counts and the second fills the list. Runs [3,0.02] and [1,0.05] give a total of 4 and
        // then four entries.
        long total = 0;
        foreach (var run in runs.Items())
        {
            var count = run.At(0);
            var delta = run.At(1);
            // The elements are tested directly rather than through IntValue and Double, so one
            // message can describe the whole pair. A count of 0 is refused, while a length of 0
            // seconds is allowed.
            if (count.Element.ValueKind != JsonValueKind.Number || !count.Element.TryGetInt64(out long n) || n < 1
                || delta.Element.ValueKind != JsonValueKind.Number || !delta.Element.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0)
                throw run.Fault("[count from 1, seconds from 0]");
            // The limit itself passes. The fault names the length rather than the run, as in
            // "$.frames[2][1]".
            if (d > GameClock.MaxFrameSeconds) throw delta.Fault($"a frame of at most {GameClock.MaxFrameSeconds} s, the longest the game runs");
            total += n;
            if (total > ReplayLimits.MaxFrames) throw runs.Fault($"at most {ReplayLimits.MaxFrames} frames in all, more than a real race has");
        }
        // The total from the first pass sets the capacity, so the list need not grow while it is
        // filled.
        var frames = new List<double>((int)total);
        foreach (var run in runs.Items())
        {
            int n = run.At(0).IntValue();
            double d = run.At(1).Double();
            for (int i = 0; i < n; i++) frames.Add(d);
        }
        return frames;
    }

    private static ReplayStart ReadStart(Node s)
    {
        var random = s.Arr("random");
        // At would accept a longer array, so where the exact number matters it is compared here,
        // as for the screen and the safe area below.
        if (random.Count != 4) throw new ReplayFileException($"{s.Path}.random: expected four whole numbers");
        var state = new RandomState(random[0].UInt(), random[1].UInt(), random[2].UInt(), random[3].UInt());
        // Or-ing the four words gives 0 only when each of them is 0, so one test covers all four.
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0) throw new ReplayFileException($"{s.Path}.random: the all-zero state is not a random state");
        var c = s.Obj("clock");
        // The file finds these by name but ClockState takes them by position, so the order of the
        // arguments has to follow its constructor.
        var clock = new ClockState(
            c.Child("time").DoubleIn(0, ReplayLimits.MaxClockSeconds),
            c.Child("unscaledTime").DoubleIn(0, ReplayLimits.MaxClockSeconds),
            c.Child("accumulator").DoubleIn(0, GameClock.StepSeconds),
            // A game is paused (0) or runs at its own pace (1); nothing in it runs faster.
            c.Child("timeScale").DoubleIn(0, 1),
            c.Child("frame").LongIn(0, ReplayLimits.MaxClockCount),
            c.Child("step").LongIn(0, ReplayLimits.MaxClockCount));
        var screen = s.Arr("screen");
        if (screen.Count != 2) throw new ReplayFileException($"{s.Path}.screen: expected [width, height]");
        ScreenRect? area = null;
        // Null and a missing property both leave the area null.
        if (s.Has("safeArea"))
        {
            var a = s.Arr("safeArea");
            if (a.Count != 4) throw new ReplayFileException($"{s.Path}.safeArea: expected [x, y, width, height]");
            area = new ScreenRect(a[0].FloatIn(0, ReplayLimits.MaxScreenSide), a[1].FloatIn(0, ReplayLimits.MaxScreenSide),
                a[2].FloatIn(0, ReplayLimits.MaxScreenSide), a[3].FloatIn(0, ReplayLimits.MaxScreenSide));
        }
        var settingsNode = s.Obj("settings");
        int keys = 0;
        // Counted by hand because the limit must be applied before the dictionary is sized; the
        // loop stops at the first setting too many. A repeated name counts each time it appears.
        foreach (var _ in settingsNode.Element.EnumerateObject())
        {
            if (++keys > ReplayLimits.MaxSettings) throw settingsNode.Fault($"at most {ReplayLimits.MaxSettings} settings");
        }
        var settings = new Dictionary<string, int>(keys, StringComparer.Ordinal);
        // Assigning through the indexer lets a repeated name replace the earlier value, where Add
        // would throw an ArgumentException that Parse does not catch.
        foreach (var (key, value) in settingsNode.Properties()) settings[key] = value.IntValue();
        return new ReplayStart(state, clock, settings, screen[0].IntIn(1, ReplayLimits.MaxScreenSide), screen[1].IntIn(1, ReplayLimits.MaxScreenSide), area, s.Bool("background"));
    }

    /// <summary>
    /// Reads the array WriteAction produces: items 0 and 1 are common to the kinds, and the word in
    /// item 1 decides which others are read and within what range.
    /// </summary>
    private static ReplayAction ReadAction(Node a, int frameCount)
    {
        long frame = a.At(0).LongValue();
        // Frames count from 1, matching the feed, which raises its frame number before it applies
        // actions. A replay without frames therefore accepts no action.
        if (frame < 1 || frame > frameCount) throw a.At(0).Fault($"a frame from 1 to {frameCount}");
        string kind = a.At(1).StrValue();
        // Finger numbers stop one below MaxFingers because they start at 0. Positions may lie off
        // the screen, by up to MaxScreenSide below 0 or beyond MaxScreenSide. An unknown word is a
        // fault rather than skipped, since leaving out an action would change the race.
        return kind switch
        {
            "down" or "up" => new ReplayAction(frame, kind == "down" ? ReplayActionKind.Down : ReplayActionKind.Up, a.At(2).IntIn(0, ReplayLimits.MaxFingers - 1),
                a.At(3).FloatIn(-ReplayLimits.MaxScreenSide, 2 * ReplayLimits.MaxScreenSide), a.At(4).FloatIn(-ReplayLimits.MaxScreenSide, 2 * ReplayLimits.MaxScreenSide)),
            "click" => new ReplayAction(frame, ReplayActionKind.Click, Text: a.At(2).StrValue()),
            "hostPause" => a.At(2).StrValue() is "toggle" or "back" or "pause"
                ? new ReplayAction(frame, ReplayActionKind.HostPause, Text: a.At(2).StrValue())
                : throw a.At(2).Fault("\"toggle\", \"back\" or \"pause\""),
            "background" => new ReplayAction(frame, ReplayActionKind.Background, a.At(2).IntIn(0, 1)),
            "screen" => new ReplayAction(frame, ReplayActionKind.Screen, X: a.At(2).IntIn(0, ReplayLimits.MaxScreenSide), Y: a.At(3).IntIn(0, ReplayLimits.MaxScreenSide)),
            "win" => new ReplayAction(frame, ReplayActionKind.Win),
            "lose" => new ReplayAction(frame, ReplayActionKind.Lose),
            _ => throw new ReplayFileException($"{a.At(1).Path}: expected one of down, up, click, hostPause, background, screen, win, lose, not '{kind}'"),
        };
    }

    /// <summary>
    /// Keeps the error to one line: the text is cut at the first line break and its final full
    /// stops are removed, as it is placed inside brackets. "Bad value.\nMore" gives "Bad value".
    /// </summary>
    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).TrimEnd('.');
    }

    /// <summary>The short form used in log lines and file names: the first twelve hex digits.</summary>
    public static string Short(string fingerprint) => fingerprint.Length > 12 ? fingerprint[..12] : fingerprint;
}
