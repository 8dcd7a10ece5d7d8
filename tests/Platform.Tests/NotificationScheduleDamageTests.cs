/*
 * Feeds LocalNotificationCenter damaged schedule files, some written by hand and 10,000 mutated
 * from a good one. The center reads the file in its constructor and then either accepts it or
 * moves it to the ".bad" path, so the tests plant the file first, open a center, and look at that
 * path, the schedule and the logged warnings. They then go on using the center and open another on
 * the same folder to compare what is held in memory with what was stored. Mutate and its helpers
 * at the end make the fuzz input from a seeded Random.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tollmire.Engine.Logging;
using Tollmire.Platform.Notifications;

namespace Tollmire.Platform.Tests;

/// <summary>
/// A damaged "notifications.json" must never take the notification package down: it is set aside whole
/// with one warning, the schedule starts empty and works, and a schedule that was accepted reads back
/// equal after the package writes it again.
/// </summary>
public sealed partial class NotificationScheduleDamageTests : IDisposable
{
    readonly string data_ = ScratchFolder();
    readonly CaptureLogSink log_ = new();
    static readonly DateTimeOffset start_ = new(2024, 5, 1, 9, 0, 0, TimeSpan.Zero);
    static readonly NotificationChannel channel_ = new() { Id = "c", Name = "Default Channel", Description = "Generic", Importance = NotificationImportance.High };

    public NotificationScheduleDamageTests() => Log.AddSink(log_);

    public void Dispose()
    {
        Log.RemoveSink(log_);
        Directory.Delete(data_, recursive: true);
    }

    /// <summary>A folder in memory where the system has one: the fuzz writes and drops some 40,000 files.</summary>
    static string ScratchFolder()
    {
        const string memory = "/dev/shm";
        if (!Directory.Exists(memory)) return Directory.CreateTempSubdirectory("tollmire-schedule-").FullName;
        // The Guid keeps runs apart, because CreateDirectory takes a folder that already exists
        // without complaint and two runs would then share it.
        return Directory.CreateDirectory(Path.Combine(memory, "tollmire-schedule-" + Guid.NewGuid().ToString("N"))).FullName;
    }

    string SchedulePath => Path.Combine(data_, LocalNotificationCenter.ScheduleFileName);
    string BadPath => SchedulePath + ".bad";

    /// <summary>
    /// Without an argument the center gets a fresh clock at 09:00. A test that has moved its clock
    /// must pass it in if the reopened center is to see the later time.
    /// </summary>
    LocalNotificationCenter Open(SteppedClock? clock = null) => new(data_, clock ?? new SteppedClock(start_, TimeZoneInfo.Utc));

    /// <summary>A schedule written by the package itself: a channel, a one-off and a repeating notification.</summary>
    byte[] GoodSchedule()
    {
        var center = Open();
        center.RegisterNotificationChannel(channel_);
        center.SendNotification(new LocalNotification { Text = "come back", FireTime = new DateTime(2024, 5, 1, 10, 0, 0) }, "c");
        // Its first time is an hour before the clock's start, so it is already due, but no Update
        // runs here and the file keeps it unfired. The empty title gives the mutations an empty
        // string to work on.
        center.SendNotification(new LocalNotification { Title = "", Text = "daily gift", FireTime = new DateTime(2024, 5, 1, 8, 0, 0), RepeatInterval = TimeSpan.FromDays(1) }, "c");
        return File.ReadAllBytes(SchedulePath);
    }

    /// <summary>
    /// Counts only warnings that name this test's folder. It is a running total over the test, so
    /// the fuzz loop compares it with the value before each input.
    /// </summary>
    int Warnings => log_.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(data_, StringComparison.Ordinal));

    [Theory]
    [InlineData("""{"Channels": null}""")]
    [InlineData("""{"Channels":[{"Id":null}]}""")]
    [InlineData("""{"Notifications":[{"Id":1,"ChannelId":"c","RepeatSeconds":1e300}]}""")]
    [InlineData("""{"Notifications":[{"Id":1,"ChannelId":"c","RepeatSeconds":0}]}""")]
    [InlineData("""{"Notifications":[{"Id":1,"ChannelId":"c","RepeatSeconds":-3600}]}""")]
    [InlineData("""{"Notifications":[{"Id":1,"ChannelId":null}]}""")]
    [InlineData("""{"Notifications":[null]}""")]
    [InlineData("""{"Channels":[{"Id":"c","Importance":99}]}""")]
    [InlineData("""{"Channels":[{"Id":"c","Name":"\ud800"}]}""")]
    [InlineData("""{"NextId": 2147483647}""")]
    [InlineData("null")]
    [InlineData("{")]
    public void ADamagedScheduleIsSetAsideWithOneWarningAndTheScheduleStartsEmpty(string text)
    {
        File.WriteAllText(SchedulePath, text);
        var clock = new SteppedClock(start_, TimeZoneInfo.Utc);
        var center = Open(clock);

        Assert.Empty(center.Scheduled);
        Assert.Equal(1, Warnings);
        Assert.Equal(text, File.ReadAllText(BadPath));

        // The package works as new.
        center.RegisterNotificationChannel(channel_);
        int id = center.SendNotification(new LocalNotification { Text = "hello", FireTime = new DateTime(2024, 5, 1, 9, 30, 0), RepeatInterval = TimeSpan.FromHours(1) }, "c");
        // At 10:00 the 09:30 time has passed, so Update returns the notification once; as it
        // repeats hourly it stays scheduled, which the reopened center confirms.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(id, Assert.Single(center.Update()).Id);
        Assert.Equal(id, Assert.Single(Open().Scheduled).Id);
        // Still one warning after reopening, so the file written in place of the damaged one was
        // accepted.
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void ADamagedScheduleThatCannotBeMovedAsideIsNeverWrittenOver()
    {
        File.WriteAllText(SchedulePath, """{"Channels": null}""");
        // A file cannot be moved onto a folder, and the folder inside keeps this one from being
        // empty.
        Directory.CreateDirectory(Path.Combine(BadPath, "in the way"));  // the move aside fails
        var center = Open();
        center.RegisterNotificationChannel(channel_);
        int id = center.SendNotification(new LocalNotification { Text = "hello", FireTime = new DateTime(2024, 5, 1, 10, 0, 0) }, "c");

        // The channel is kept for the run; a notification the file cannot hold is not scheduled.
        Assert.NotNull(center.GetChannel("c"));
        Assert.Equal(0, id);
        Assert.Empty(center.Scheduled);
        Assert.Equal("""{"Channels": null}""", File.ReadAllText(SchedulePath));
        Assert.Contains("not saved in this run", Assert.Single(log_.Messages(LogLevel.Warning), l => l.Contains(data_, StringComparison.Ordinal)));
        var errors = log_.Messages(LogLevel.Error).Where(l => l.Contains(data_, StringComparison.Ordinal)).ToArray();
        // One error for each write that was refused, in the order of the calls: first the channel,
        // then the notification.
        Assert.Equal(2, errors.Length);
        Assert.EndsWith("channel c is registered for this run only", errors[0]);
        Assert.EndsWith("the notification \"hello\" is not scheduled", errors[1]);
    }

    [Fact]
    public void TextsThatTheFileCannotHoldAreStoredAsTheyWillReadBack()
    {
        var center = Open();
        // Here the C# compiler turns the escape into a real lone surrogate. UTF-8 has no form for
        // it, so it becomes U+FFFD, the replacement character.
        center.RegisterNotificationChannel(channel_ with { Name = "gold \ud83d" });
        center.SendNotification(new LocalNotification { Text = "ends badly \ud83d", FireTime = new DateTime(2024, 5, 2, 8, 0, 0) }, "c");

        var reopened = Open();
        Assert.Equal(0, Warnings);
        // Compares memory with the file: the text must be replaced when it is sent, not only when
        // read back, or the running center and the restarted one would differ.
        Assert.Equal(center.Scheduled, reopened.Scheduled);
        Assert.Equal("ends badly \ufffd", reopened.Scheduled[0].Notification.Text);
        Assert.Equal("gold \ufffd", reopened.GetChannel("c")!.Name);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(3651 * 86400.0)]
    public void RepeatIntervalsTheFileWouldRefuseAreRefusedWhenSent(double seconds)
    {
        // The refused values are half a second, zero, a negative time and 3651 days (315,446,400
        // seconds). A repeat stored outside the accepted range would cause the whole file to be
        // set aside at the next start.
        var center = Open();
        center.RegisterNotificationChannel(channel_);
        // An interval out of range is a caller's error and throws, unlike a failed write, which
        // returns 0. The throw must come before the schedule is changed.
        Assert.Throws<ArgumentOutOfRangeException>(() => center.SendNotification(
            new LocalNotification { Text = "x", FireTime = new DateTime(2024, 5, 1, 10, 0, 0), RepeatInterval = TimeSpan.FromSeconds(seconds) }, "c"));
        Assert.Empty(center.Scheduled);
    }

    [Fact]
    public void TenThousandMutatedSchedulesNeverThrowAndLoseNothing()
    {
        byte[] good = GoodSchedule();
        // The fixed seed repeats the same inputs in every run. The generator's state runs on from
        // one input to the next, so reaching input i means replaying the loop from the start.
        var random = new Random(19);
        int accepted = 0, setAside = 0;
        for (int i = 0; i < 10_000; i++)
        {
            byte[] input = Mutate(good, random);
            // A ".bad" file left by the previous round would make the check below count this input
            // as set aside. Delete does nothing if there is none.
            File.Delete(BadPath);
            File.WriteAllBytes(SchedulePath, input);
            int warningsBefore = Warnings;
            try
            {
                var clock = new SteppedClock(start_, TimeZoneInfo.Utc);
                var center = Open(clock);
                bool wasSetAside = File.Exists(BadPath);
                if (wasSetAside)
                {
                    setAside++;
                    Assert.Equal(input, File.ReadAllBytes(BadPath)); // the damaged file is kept whole
                    Assert.Empty(center.Scheduled);
                    Assert.Equal(warningsBefore + 1, Warnings);
                }
                else accepted++;

                // Two days on, both notifications of the good schedule are due, so Update has to
                // work through whatever values the mutation left in an accepted file.
                clock.Advance(TimeSpan.FromDays(2));
                center.Update();
                _ = center.Toast;
                // 1 June is still ahead of the advanced clock, so this one must be in the schedule
                // when it is read back.
                int id = center.SendNotification(new LocalNotification { Text = "after", FireTime = new DateTime(2024, 6, 1, 8, 0, 0) }, "c");

                // What the package holds now is what a restart reads back.
                var reopened = Open(clock);
                Assert.Equal(center.Scheduled, reopened.Scheduled);
                Assert.Contains(reopened.Scheduled, n => n.Id == id);
                // Checked again after the later writes, which must not touch the file that was set
                // aside.
                if (wasSetAside) Assert.Equal(input, File.ReadAllBytes(BadPath));
            }
            catch (Exception e)
            {
                // Failed assertions are exceptions too and end up here, so every failure carries
                // the input's number and its text.
                Assert.Fail($"input {i}: {e.GetType().Name}: {e.Message}\n{Encoding.UTF8.GetString(input)}");
            }
        }
        // Both paths were taken many times over.
        Assert.True(accepted > 500 && setAside > 500, $"accepted {accepted}, set aside {setAside}");
    }

    static readonly string[] insertions_ = ["{", "}", "[", "]", ",", ":", "\"", "null", "\\", "0", "-", "\"Id\":", "\u00e9", "\0"];
    /// <summary>
    /// The doubled backslashes keep these as JSON escapes in the file: lone high and low halves,
    /// one valid pair, and a pair in the wrong order.
    /// </summary>
    static readonly string[] surrogates_ = ["\\ud800", "\\udc00", "\\ud83d", "\\ud83d\\ude00", "\\uDFFF\\uD800"];
    /// <summary>
    /// Values at and past the edges of the number types: 2147483648 is one more than an int holds,
    /// -2147483649 one less, and 1e309 is beyond a double.
    /// </summary>
    static readonly string[] numbers_ = ["1e300", "-1e300", "0", "-1", "2147483647", "2147483648", "-2147483649", "1e-300", "99999999999999999999999", "0.5", "1e309", "-0", "86400"];
    static readonly string[] keys_ = ["Channels", "Notifications", "NextId", "Id", "ChannelId", "RepeatSeconds", "FireTime", "NextFireTime", "Importance", "Name", "Title"];

    /// <summary>
    /// Matches digits inside strings as well, so dates are hit too: 2024-05-01 offers 2024, -05 and
    /// -01.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// Takes a string, number or literal that follows a colon, so keys, objects and arrays are not
    /// matched.
    /// </summary>
    [GeneratedRegex(@"(?<=:\s*)(""[^""]*""|-?[\d.eE+-]+|true|false|null)")]
    private static partial Regex Value();

    /// <summary>One to three mutations of the good schedule.</summary>
    static byte[] Mutate(byte[] good, Random random)
    {
        byte[] bytes = good;
        int count = random.Next(1, 4);
        for (int m = 0; m < count; m++)
        {
            int kind = random.Next(8);
            if (kind == 0)
            {
                // Until the first change bytes is the caller's own array; flipping a bit in it
                // directly would damage the good schedule for all later inputs.
                bytes = (byte[])bytes.Clone();
                if (bytes.Length > 0) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                continue;
            }
            if (kind == 1)
            {
                // The upper bound is exclusive, so the cut can leave anything from nothing to the
                // whole input.
                bytes = bytes[..random.Next(bytes.Length + 1)];
                continue;
            }
            // Bytes that an earlier bit flip made invalid as UTF-8 turn into U+FFFD here.
            string text = Encoding.UTF8.GetString(bytes);
            // Kinds 0 and 1 have already gone on to the next round, so the last arm stands for
            // kind 7 alone.
            text = kind switch
            {
                2 => text.Insert(random.Next(text.Length + 1), insertions_[random.Next(insertions_.Length)]),
                3 => InsideAString(text, random),
                4 => ReplaceOne(Number(), text, random, numbers_[random.Next(numbers_.Length)]),
                5 => ReplaceOne(Value(), text, random, Nested(random)),
                6 => Duplicate(text, random),
                _ => ReplaceOne(Value(), text, random, "null"),
            };
            bytes = Encoding.UTF8.GetBytes(text);
        }
        return bytes;
    }

    static string InsideAString(string text, Random random)
    {
        var quotes = new List<int>();
        for (int i = 0; i < text.Length; i++) if (text[i] == '"') quotes.Add(i);
        // The chosen quote may open or close a string, so the escape lands either inside the text
        // or just after it, where it breaks the syntax.
        int at = quotes.Count == 0 ? random.Next(text.Length + 1) : quotes[random.Next(quotes.Count)] + 1;
        return text.Insert(Math.Min(at, text.Length), surrogates_[random.Next(surrogates_.Length)]);
    }

    static string ReplaceOne(Regex pattern, string text, Random random, string replacement)
    {
        var matches = pattern.Matches(text);
        // With nothing to replace the text comes back as it was, so an input may have fewer
        // changes than were drawn.
        if (matches.Count == 0) return text;
        var match = matches[random.Next(matches.Count)];
        return string.Concat(text.AsSpan(0, match.Index), replacement, text.AsSpan(match.Index + match.Length));
    }

    /// <summary>A value nested from a few to thousands of levels deep.</summary>
    static string Nested(Random random)
    {
        // Half are 2 to 19 levels deep, the rest 60 to 4999. The deep ones matter because a stack
        // overflow in .NET cannot be caught and would end the process.
        int depth = random.Next(2) == 0 ? random.Next(2, 20) : random.Next(60, 5000);
        bool arrays = random.Next(2) == 0;
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append(arrays ? "[" : "{\"a\":");
        sb.Append('1');
        for (int i = 0; i < depth; i++) sb.Append(arrays ? ']' : '}');
        return sb.ToString();
    }

    /// <summary>A second member with a key the schedule uses, right after an opening brace.</summary>
    static string Duplicate(string text, Random random)
    {
        var braces = new List<int>();
        for (int i = 0; i < text.Length; i++) if (text[i] == '{') braces.Add(i);
        if (braces.Count == 0) return text;
        string key = keys_[random.Next(keys_.Length)];
        string value = random.Next(3) switch { 0 => "null", 1 => numbers_[random.Next(numbers_.Length)], _ => "\"x\"" };
        // The comma joins it to the member that follows: {"Id":1} can become {"Id":null,"Id":1}.
        // In an empty object the comma is left trailing, which is one more kind of damage.
        return text.Insert(braces[random.Next(braces.Count)] + 1, $"\"{key}\":{value},");
    }
}
