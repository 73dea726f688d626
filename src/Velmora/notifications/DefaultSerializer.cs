using System.Text;

namespace Tandrel.NotificationSystem
{
    /// <summary>
    /// The saved notification file: a version byte, a little-endian entry count, then each entry (identifier flag
    /// and identifier, title, text and data as length-prefixed UTF-8, badge number, local delivery time in ticks).
    /// Writing goes to a temporary file beside it that then replaces it, so a crash mid-write leaves the old file.
    /// A file that cannot be read (cut short, corrupt, a count out of reason, a version this game does not know, larger
    /// than <see cref="MaxFileBytes"/>, not a regular file) is reported in one log line and restores nothing; a missing
    /// file is no error.
    /// </summary>
    public sealed class DefaultSerializer : IPendingNotificationsSerializer
    {
        /// <summary>The format version written.</summary>
        public const byte Version = 1;
        /// <summary>More entries than this mean a damaged file (the game keeps a handful at most).</summary>
        public const int MaxEntries = 1024;
        /// <summary>Longer strings mean a damaged file.</summary>
        public const int MaxStringBytes = 64 * 1024;
        /// <summary>A larger file is not read. The game keeps one or two notifications of a few short lines, a few
        /// hundred bytes; the per-entry caps alone would let a file reach about 200 MB, read whole and written out
        /// again at every save.</summary>
        public const long MaxFileBytes = 256 * 1024;

        private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);
        private readonly string filename;

        public DefaultSerializer(string filename) => this.filename = filename;

        public void Serialize(IList<PendingNotification> notifications)
        {
            var temp = filename + ".tmp";
            try
            {
                using (var stream = StoredFile.CreateNew(temp))
                using (var writer = new BinaryWriter(stream, new UTF8Encoding(false)))
                {
                    writer.Write(Version);
                    writer.Write(notifications.Count);
                    foreach (var entry in notifications)
                    {
                        var n = entry.Notification;
                        writer.Write(n.Id.HasValue);
                        if (n.Id.HasValue) writer.Write(n.Id.Value);
                        writer.Write(n.Title ?? "");
                        writer.Write(n.Body ?? "");
                        writer.Write(n.Data ?? "");
                        writer.Write(n.BadgeNumber);
                        writer.Write(entry.DeliveryTime.Ticks);
                    }
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, filename, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Notifications: could not save '{filename}': {ex.Message}");
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        public IList<PendingNotification>? Deserialize(GameNotificationsPlatform platform)
        {
            try
            {
                using var stream = StoredFile.OpenRead(filename);
                if (stream is null) return null;
                if (stream.Length > MaxFileBytes) throw new FileTooLargeException(filename, stream.Length, MaxFileBytes);
                using var reader = new BinaryReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true));
                var version = reader.ReadByte();
                // A later game may have written more, or something else, than this one knows how to read.
                if (version > Version) throw new InvalidDataException($"version {version}, newer than the {Version} this game reads");
                var count = reader.ReadInt32();
                if (count < 0 || count > MaxEntries) throw new InvalidDataException($"an entry count of {count}");
                var result = new List<PendingNotification>(count);
                for (var i = 0; i < count; i++)
                {
                    var n = platform.CreateNotification();
                    if (reader.ReadBoolean()) n.Id = reader.ReadInt32();
                    n.Title = ReadString(reader);
                    n.Body = ReadString(reader);
                    // Files of the first format carry no data strings.
                    if (version != 0) n.Data = ReadString(reader);
                    n.BadgeNumber = reader.ReadInt32();
                    var ticks = reader.ReadInt64();
                    if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                        throw new InvalidDataException($"entry {i} has a delivery time out of range");
                    result.Add(new PendingNotification(n, new DateTime(ticks, DateTimeKind.Local), false));
                }
                return result;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or DecoderFallbackException or FormatException)
            {
                // EndOfStreamException (a file cut short) is an IOException.
                Log.Error($"Notifications: '{filename}' could not be read ({ex.Message}); no saved notification is restored.");
                return null;
            }
        }

        private static string ReadString(BinaryReader reader)
        {
            var length = Read7BitLength(reader);
            var bytes = reader.ReadBytes(length);
            if (bytes.Length != length) throw new EndOfStreamException("the file ends inside a string");
            return Strict.GetString(bytes);
        }

        // The length prefix: seven bits a byte, least significant first.
        private static int Read7BitLength(BinaryReader reader)
        {
            var value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = reader.ReadByte();
                value |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (value < 0 || value > MaxStringBytes) throw new InvalidDataException($"a string of {value} bytes");
                    return value;
                }
            }
            throw new InvalidDataException("a string length that never ends");
        }
    }
}
