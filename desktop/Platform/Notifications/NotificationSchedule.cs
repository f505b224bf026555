using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Notifications;

/// <summary>One notification of the schedule file. <see cref="FireTime"/> is local wall-clock time.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; set; }
    public string Channel { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public int Number { get; set; }
    public bool AutoCancel { get; set; }
    public DateTime FireTime { get; set; }
    public bool Delivered { get; set; }
    /// <summary>The desktop's id of the bubble last shown for this id (0: none), so a new one replaces it.</summary>
    public uint ShownId { get; set; }

    public static ScheduledNotification From(int id, LocalNotification n, uint shownId) => new()
    {
        Id = id, Channel = n.ChannelId, Title = n.Title, Text = n.Text, SmallIcon = n.SmallIcon, LargeIcon = n.LargeIcon,
        Number = n.Number, AutoCancel = n.ShouldAutoCancel,
        FireTime = DateTime.SpecifyKind(n.FireTime, DateTimeKind.Unspecified), ShownId = shownId,
    };
}

/// <summary>The whole file: the player's answer to the permission prompt and the notifications by id.</summary>
public sealed class NotificationSchedule
{
    public const string FILE_NAME = "notifications.json";
    /// <summary>The file stays far below this; anything larger is not ours.</summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    private static readonly JsonSerializerOptions JSON = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new WallClockConverter() },
        // Generated metadata: no reflection the trimmer cannot see.
        TypeInfoResolver = NotificationScheduleJson.Default,
    };

    private static JsonTypeInfo<NotificationSchedule> Info => (JsonTypeInfo<NotificationSchedule>)JSON.GetTypeInfo(typeof(NotificationSchedule));

    /// <summary>"granted", "denied", or null while the player has not answered.</summary>
    public string? Permission { get; set; }
    public List<ScheduledNotification> Notifications { get; set; } = new();

    public ScheduledNotification? Find(int id)
    {
        for (int i = 0; i < Notifications.Count; i++) if (Notifications[i].Id == id) return Notifications[i];
        return null;
    }

    public void Remove(int id) => Notifications.RemoveAll(n => n.Id == id);

    public void Put(ScheduledNotification n)
    {
        for (int i = 0; i < Notifications.Count; i++)
            if (Notifications[i].Id == n.Id) { Notifications[i] = n; return; }
        Notifications.Add(n);
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Info);

    /// <summary>
    /// The schedule in <paramref name="directory"/>; an absent file is an empty schedule, and a damaged one is
    /// moved aside (and logged) so the next write starts clean. One that is there but cannot be read throws
    /// DataFolderException: it is not damage, so it is neither moved nor written over.
    /// </summary>
    public static NotificationSchedule Load(string directory, ILog log)
    {
        var path = Path.Combine(directory, FILE_NAME);
        try
        {
            if (AtomicFile.ReadKept(path, MAX_FILE_BYTES) is not { } bytes) return new NotificationSchedule();
            if (bytes.Length > 0 && JsonSerializer.Deserialize(bytes, Info) is { } schedule)
            {
                schedule.Notifications ??= new();
                schedule.Notifications.RemoveAll(n => n is null);
                return schedule;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException) { }
        var aside = AtomicFile.MoveAside(path);
        log.Error($"notifications: {path} was damaged; moved to {aside ?? "(could not move it)"}, starting a new schedule");
        return new NotificationSchedule();
    }

    /// <summary>Writes the whole file atomically; false (logged) when it cannot be written.</summary>
    public bool Save(string directory, ILog log) => Write(directory, ToBytes(), log);

    /// <summary>Writes a snapshot taken by <see cref="ToBytes"/>, from any thread; false (logged) when it cannot be written.</summary>
    public static bool Write(string directory, byte[] bytes, ILog log)
    {
        var path = Path.Combine(directory, FILE_NAME);
        try
        {
            Directory.CreateDirectory(directory);
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"notifications: could not write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Fire times as local wall-clock text to the second, "yyyy-MM-ddTHH:mm:ss", with no zone.</summary>
    private sealed class WallClockConverter : JsonConverter<DateTime>
    {
        private const string FORMAT = "yyyy-MM-dd'T'HH:mm:ss";
        private const string READ_FORM = "yyyy-MM-ddTHH:mm:ss";
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            FixedDateTime.TryParse(reader.GetString(), READ_FORM, out var t)
                ? t : throw new JsonException("bad fire time");
        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString(FORMAT, CultureInfo.InvariantCulture));
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(NotificationSchedule))]
internal sealed partial class NotificationScheduleJson : JsonSerializerContext;
