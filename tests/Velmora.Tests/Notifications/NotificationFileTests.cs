/*
 * Checks the notification serializer against real files: the exact layout, older and newer
 * versions, damage, size limits and failed writes. Each test writes through Serialize or places
 * raw bytes itself, then reads back with Deserialize and inspects the result and the error log. A
 * null result means nothing could be restored, while an empty list comes from a valid file with no
 * entries. The last test goes through the manager instead, which reads its file from the
 * application's data folder.
 */
using Tandrel.NotificationSystem;

namespace Velmora.Tests;

/// <summary>The saved notification file: its exact bytes, reading it back, and damaged files that restore nothing with
/// one clear log line.</summary>
public sealed class NotificationFileTests : TestWorld, IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so tests cannot see one another's
    /// files; Dispose removes it again.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-notifications-" + Guid.NewGuid().ToString("N"));
    private readonly GameNotificationsPlatform _platform = GameNotificationsPlatform.Offline();
    private readonly DefaultSerializer _serializer;

    public NotificationFileTests()
    {
        Directory.CreateDirectory(_dir);
        _serializer = new DefaultSerializer(FilePath);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, GameNotificationsManager.DefaultFilename);

    /// <summary>
    /// Builds an entry as the game would queue it. A null id is allowed and must survive the round
    /// trip as null.
    /// </summary>
    private PendingNotification Entry(int? id, string title, string body, DateTime at, string? data = null)
    {
        var n = _platform.CreateNotification();
        (n.Id, n.Title, n.Body, n.Data) = (id, title, body, data);
        return new PendingNotification(n, at, true);
    }

    /// <summary>
    /// Local kind matters: the file stores the ticks, and reading must give back the same clock
    /// time marked as local.
    /// </summary>
    private static readonly DateTime Due = new(2026, 12, 19, 9, 30, 0, DateTimeKind.Local);

    [Fact]
    public void TheComeBackNotificationIsWrittenByteForByteAndReadsBackAsTheSameLocalTime()
    {
        _serializer.Serialize(new[] { Entry(77, "Game Notification", "Come back! Play again!", Due) });
        // Version 1, a four-byte little-endian count of 1, a flag saying that an id follows, the
        // id 77 (0x4D) in four bytes, then 0x11, the 17 bytes of the title. The body's length,
        // 0x16, is 22.
        var expected = new List<byte> { 0x01, 0x01, 0, 0, 0, 0x01, 0x4D, 0, 0, 0, 0x11 };
        expected.AddRange("Game Notification"u8.ToArray());
        expected.Add(0x16);
        expected.AddRange("Come back! Play again!"u8.ToArray());
        // The five leading zeros cover the empty data string and the badge number; the last eight
        // bytes are the delivery time's ticks, lowest byte first.
        expected.AddRange(new byte[] { 0x00, 0, 0, 0, 0, 0x00, 0xDC, 0x29, 0xA7, 0xB2, 0x5D, 0xDF, 0x08 });
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"), "the file is replaced whole, through a temporary beside it");

        var read = Assert.Single(_serializer.Deserialize(_platform)!);
        Assert.Equal((77, "Game Notification", "Come back! Play again!", "", 0), (read.Notification.Id, read.Notification.Title, read.Notification.Body, read.Notification.Data, read.Notification.BadgeNumber));
        Assert.Equal(Due, read.DeliveryTime);
        Assert.Equal(DateTimeKind.Local, read.DeliveryTime.Kind);
        // Neither flag is restored from the file, so an entry read back starts with both off.
        Assert.False(read.Scheduled || read.Reschedule);
    }

    [Fact]
    public void NoEntriesIsFiveBytesAndAnEmptyListAnEntryWithoutIdStaysSoAndLongOrForeignTitlesCountBytes()
    {
        _serializer.Serialize(Array.Empty<PendingNotification>());
        // The version byte and a four-byte count of zero.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0 }, File.ReadAllBytes(FilePath));
        Assert.Empty(_serializer.Deserialize(_platform)!);

        var longTitle = new string('é', 100); // 200 bytes of UTF-8: a two-byte length
        _serializer.Serialize(new[] { Entry(null, longTitle, "Ça roule ?", Due, "garage") });
        var bytes = File.ReadAllBytes(FilePath);
        // Byte 5 is the id flag. At 0 no id bytes follow, so the title's length starts at byte 6.
        Assert.Equal(0, bytes[5]);
        // Lengths are written seven bits at a time, low bits first, with the top bit meaning that
        // more follows. 200 is 1 × 128 + 72, so 72 with the top bit set gives 0xC8, then 0x01.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[6..8]);
        var read = Assert.Single(_serializer.Deserialize(_platform)!);
        Assert.Equal((null, longTitle, "Ça roule ?", "garage"), (read.Notification.Id, read.Notification.Title, read.Notification.Body, read.Notification.Data));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AVersionZeroFileHasNoDataStrings()
    {
        _serializer.Serialize(new[] { Entry(3, "T", "B", Due, "D") });
        var current = File.ReadAllBytes(FilePath);
        Assert.Equal("D", Assert.Single(_serializer.Deserialize(_platform)!).Notification.Data);

        // Version 0: the same entry without its data string.
        var dataAt = Array.IndexOf(current, (byte)'D') - 1;
        var old = current.Take(dataAt).Concat(current.Skip(dataAt + 2)).ToArray();
        old[0] = 0;
        File.WriteAllBytes(FilePath, old);
        var read = Assert.Single(_serializer.Deserialize(_platform)!);
        // Data absent from the format reads as null, unlike an empty string stored by version 1.
        Assert.Equal(("T", "B", (string?)null, Due), (read.Notification.Title, read.Notification.Body, read.Notification.Data, read.DeliveryTime));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // A sound single entry with id 9, title T and body B, completed by the ticks. Several
        // cases below are this one with a single thing spoiled.
        var good = new List<byte> { 1, 1, 0, 0, 0, 1, 9, 0, 0, 0, 1, (byte)'T', 1, (byte)'B', 0, 0, 0, 0, 0 };
        good.AddRange(BitConverter.GetBytes(Due.Ticks));
        // The counts are -1 and 2147483647. The overlong string claims 127 + 127 × 128 + 3 × 16384
        // = 65535 bytes, and the endless length keeps its continuation bit set in all six bytes.
        // In the last case 0xC3 opens a two-byte character that 0x28 cannot finish.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "cut short in the last entry", good.Take(good.Count - 3).ToArray() },
            { "a negative count", new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF } },
            { "an absurd count", new byte[] { 1, 0xFF, 0xFF, 0xFF, 0x7F } },
            { "a string longer than the file", new byte[] { 1, 1, 0, 0, 0, 0, 0xFF, 0xFF, 0x03 } },
            { "a length that never ends", new byte[] { 1, 1, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF } },
            { "text that is not UTF-8", new byte[] { 1, 1, 0, 0, 0, 0, 2, 0xC3, 0x28 } },
        };
        // Replaces the eight bytes of ticks with a value beyond the largest DateTime.
        var badTicks = good.Take(good.Count - 8).Concat(BitConverter.GetBytes(long.MaxValue)).ToArray();
        data.Add("a time out of range", badTicks);
        // A later game's file may mean something else by the same bytes: it is not guessed at.
        data.Add("a version from a later game", good.Take(0).Append((byte)200).Concat(good.Skip(1)).ToArray());
        // Only the first byte changes. Tied to the Version constant, this case stays one ahead
        // when the format is raised.
        data.Add("the next version", good.Take(0).Append((byte)(DefaultSerializer.Version + 1)).Concat(good.Skip(1)).ToArray());
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileRestoresNothingWithOneClearLine(string what, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        Assert.Null(_serializer.Deserialize(_platform));
        // One line only, however the file is damaged, and it must name the file.
        var line = Assert.Single(Errors());
        Assert.Contains(GameNotificationsManager.DefaultFilename, line);
        Assert.Contains("no saved notification is restored", line);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void AFileLargerThanTheCapIsRefusedEvenWhenEveryEntryIsWithinItsOwnCaps()
    {
        // Well-formed, and each string within its cap: only the whole is too large.
        var text = new string('x', DefaultSerializer.MaxStringBytes);
        // Whole-number division plus one makes the titles alone exceed the file cap, whatever the
        // two constants are.
        var entries = Enumerable.Range(0, (int)(DefaultSerializer.MaxFileBytes / DefaultSerializer.MaxStringBytes) + 1)
            .Select(i => Entry(i, text, "", Due)).ToArray();
        _serializer.Serialize(entries);
        Assert.True(new FileInfo(FilePath).Length > DefaultSerializer.MaxFileBytes);

        Assert.Null(_serializer.Deserialize(_platform));
        var line = Assert.Single(Errors());
        Assert.Contains(GameNotificationsManager.DefaultFilename, line);
        Assert.Contains($"more than the {DefaultSerializer.MaxFileBytes}", line);

        // Two of the same entries load normally, which shows that the refusal came from the total
        // size and not from the strings.
        _serializer.Serialize(entries.Take(2).ToArray());
        Assert.Equal(2, _serializer.Deserialize(_platform)!.Count);
    }

    [Fact]
    public void AMissingFileIsNoErrorAndAFailedWriteKeepsTheOldFile()
    {
        Assert.Null(_serializer.Deserialize(_platform));
        WholeLines.Empty(Errors());

        _serializer.Serialize(new[] { Entry(1, "Kept", "", Due) });
        var before = File.ReadAllBytes(FilePath);
        // A directory already holding the temporary's name makes the write fail before the saved
        // file is touched, so the old bytes must remain.
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary cannot be made
        _serializer.Serialize(new[] { Entry(2, "Lost", "", Due) });
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Contains("could not save", Assert.Single(Errors()));
    }

    [Fact]
    public void ACorruptFileAtStartUpGivesAnEmptyQueueAndTheComeBackNotificationStillComes()
    {
        // Version 1 followed by only two of the four count bytes. It is placed before the manager
        // is created, so that start-up finds it.
        File.WriteAllBytes(Path.Combine(AppInfo.persistentDataPath, GameNotificationsManager.DefaultFilename), new byte[] { 1, 5, 0 });
        var manager = new GameObject("Services").AddComponent<GameNotificationsManager>();
        Run(2.2f);
        Assert.Single(Errors());
        Assert.Equal("Game Notification", Assert.Single(manager.PendingNotifications!).Notification.Title);
    }
}
