/*
 * Sends push requests to the phone by way of JPushSDKNative_Android, mostly as plain forwarding.
 * The two methods that schedule local notices do more: they read a JSON text with the helpers Int,
 * Text and OptionalText, check it, and only then make the Java call. Those two catch and log their
 * failures, while the forwarding methods let a missing bridge or Java class throw to the caller.
 * Alias and tag requests carry a sequence number and, unlike the base class, echo nothing to the
 * listener here.
 */
using System.Globalization;
using System.Text.Json;
using Game;

namespace JPushSDK;

/// <summary>
/// The phone push strategy over the vendor's Java bridge, with the sequence numbers that tell the
/// vendor's answers apart: get alias 11, set alias 12, get tags 21, set tags 22.
/// </summary>
public class JPushSDKImpl_Android : JPushSDKImpl
{
    /// <summary>
    /// These four numbers travel as the first Java argument of a request, so they must stay
    /// distinct for the answers to be told apart.
    /// </summary>
    public const int SeqGetAlias = 11;
    public const int SeqSetAlias = 12;
    public const int SeqGetTags = 21;
    public const int SeqSetTags = 22;

    public JPushSDKImpl_Android() { }

    /// <summary>The current UTC time; a test pins it.</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>
    /// The vendor is initialised before it is asked for anything else. If a step throws, the later
    /// ones are skipped, so the notification limit of 5 is set only after the clearing has gone
    /// through.
    /// </summary>
    public override void Init(string gameObject)
    {
        JPushSDKNative_Android.Init(gameObject);
        ClearAllNotifications();
        JPushSDKNative_Android.SetLatestNotificationNumber(5);
    }

    public override void SetDebug(bool isOpen) => JPushSDKNative_Android.SetDebug(isOpen);

    public override string? GetRegistrationId() => JPushSDKNative_Android.GetRegistrationId();

    public override void GetAlias() => JPushSDKNative_Android.GetAlias(SeqGetAlias);

    public override void SetAlias(string alias) => JPushSDKNative_Android.SetAlias(SeqSetAlias, alias);

    public override void RequestPermission() => JPushSDKNative_Android.RequestPermission();

    public override void GetTags() => JPushSDKNative_Android.GetAllTags(SeqGetTags);

    public override void SetTags(string jsonTags) => JPushSDKNative_Android.SetTags(SeqSetTags, jsonTags);

    /// <summary>
    /// A notice after a delay, from "Id", "Title", "Content", "DelaySecond" and "JsonExtra". A text that
    /// lacks them schedules nothing: players must never see a made-up notice.
    /// </summary>
    public override void AddLocalNotification(string json)
    {
        GameSDKLogger.LogError("JPushSDKNative_Android.AddLocalNotification Exec");
        try
        {
            // Parsing sits inside the try, so null or malformed text is logged like a missing
            // member.
            using var doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            int id = Int(root, "Id");
            int delay = Int(root, "DelaySecond");
            // Int accepts a leading minus, so "-5" gets this far and is refused here; a delay of 0
            // passes.
            if (delay < 0)
                throw new FormatException("\"DelaySecond\" is negative");
            // Title and Content are read while the arguments are built, so a missing one throws
            // before Java is called. Only JsonExtra may be absent, and it is then sent as "".
            JPushSDKNative_Android.AddLocalNotification(id, Text(root, "Title"), Text(root, "Content"), delay, OptionalText(root, "JsonExtra"));
        }
        catch (Exception e)
        {
            GameSDKLogger.LogError("JPushSDKImpl_Android.AddLocalNotification: ", e);
        }
    }

    public override void AddLocalNotificationByDate(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            int id = Int(root, "Id");
            string title = Text(root, "Title");
            string content = Text(root, "Content");
            int year = Int(root, "Year"), mon = Int(root, "Mon"), day = Int(root, "Day");
            int hour = Int(root, "Hour"), min = Int(root, "Min"), sec = Int(root, "Sec");
            // Required here, unlike in AddLocalNotification: without "JsonExtra" the notice is not
            // scheduled.
            string extra = Text(root, "JsonExtra");
            // The date parts are taken as UTC. The constructor also checks them: month 13 or 30
            // February throws, and the catch below logs it.
            var when = new DateTime(year, mon, day, hour, min, sec, DateTimeKind.Utc);
            DateTime now = UtcNow();
            var nowToSecond = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Utc);
            // Only a strictly later second is scheduled. With the clock at 12:00:05.7, a notice
            // for 12:00:05 is dropped without a log line, and one for 12:00:06 goes out.
            if (when > nowToSecond)
                JPushSDKNative_Android.AddLocalNotificationByDate(id, title, content, year, mon, day, hour, min, sec, extra);
        }
        catch (Exception e)
        {
            GameSDKLogger.LogError("JPushSDKImpl_Android.AddLocalNotificationByDate: ", e);
        }
    }

    public override void RemoveLocalNotification(int id) => JPushSDKNative_Android.RemoveLocalNotification(id);

    public override void ClearAllNotifications() => JPushSDKNative_Android.ClearAllNotifications();

    public override void StopPush() => JPushSDKNative_Android.StopPush();

    public override void ResumePush() => JPushSDKNative_Android.ResumePush();

    /// <summary>
    /// Reads a member as text and accepts a JSON string or number, the number exactly as written. A
    /// missing member, a root that is not an object, or a true, false, null, array or object value
    /// throws FormatException.
    /// </summary>
    private static string Text(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out JsonElement e))
            throw new FormatException("member \"" + name + "\" is missing");
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => throw new FormatException("member \"" + name + "\" is not a text"),
        };
    }

    /// <summary>
    /// Forgives only absence: a member that is present but null still throws in Text.
    /// </summary>
    private static string OptionalText(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out _) ? Text(root, name) : "";

    /// <summary>
    /// Takes both 7 and "7", since Text gives the same characters for them. Forms such as 7.0, 1e3
    /// or " 7" are refused, as is a number outside the int range.
    /// </summary>
    private static int Int(JsonElement root, string name)
    {
        string text = Text(root, name);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new FormatException("member \"" + name + "\" is not an integer: " + text);
        return value;
    }
}
