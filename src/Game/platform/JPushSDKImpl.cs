/*
 * Answers push requests without any push service: a request is written to the SDK log, and setting
 * an alias or tags also hands the value back to the scripts through the listener. The methods are
 * virtual, so the phone strategy derives from this class and replaces them with real Java calls.
 * Both setters go through Echo, which calls the listener before the setter returns, so script
 * callbacks run inside the caller's own call.
 */
using System.Globalization;
using Game;

namespace JPushSDK;

/// <summary>
/// The push strategy in use everywhere: it logs each request on the SDK channel, answers the
/// registration id with "null" and echoes alias and tags straight back to the scripts.
/// </summary>
public class JPushSDKImpl
{
    public JPushSDKImpl() { }

    public virtual void Init(string gameObject) => GameSDKLogger.Log("JPushSDKImpl.Init = " + gameObject);

    public virtual void SetDebug(bool isOpen) => GameSDKLogger.Log("JPushSDKImpl.SetDebug" + (isOpen ? "True" : "False"));

    /// <summary>
    /// Gives the four-letter text "null", not a null reference, so a caller's null check does not
    /// catch it.
    /// </summary>
    public virtual string? GetRegistrationId()
    {
        GameSDKLogger.Log("JPushSDKImpl.GetRegistrationId");
        return "null";
    }

    /// <summary>
    /// Only logs; unlike SetAlias it brings no callback, so a script waiting for an answer here
    /// gets none.
    /// </summary>
    public virtual void GetAlias() => GameSDKLogger.Log("JPushSDKImpl.GetAlias");

    public virtual void SetAlias(string alias)
    {
        GameSDKLogger.Log("JPushSDKImpl.SetAlias = " + alias);
        Echo("alias", alias, static (l, json) => l.JPush_GetAlias_FinishCB(json));
    }

    public virtual void RequestPermission() => GameSDKLogger.Log("JPushSDKImpl.RequestPermission");

    public virtual void GetTags() => GameSDKLogger.Log("JPushSDKImpl.GetTags");

    public virtual void SetTags(string jsonTags)
    {
        GameSDKLogger.Log("JPushSDKImpl.SetTags = " + jsonTags);
        Echo("tags", jsonTags, static (l, json) => l.JPush_GetTags_FinishCB(json));
    }

    public virtual void AddLocalNotification(string json) => GameSDKLogger.Log("JPushSDKImpl.AddLocalNotification = " + json);

    public virtual void AddLocalNotificationByDate(string json) => GameSDKLogger.Log("JPushSDKImpl.AddLocalNotificationByDate = " + json);

    public virtual void RemoveLocalNotification(int id) =>
        GameSDKLogger.Log("JPushSDKImpl.RemoveLocalNotification = " + id.ToString(CultureInfo.InvariantCulture));

    public virtual void ClearAllNotifications() => GameSDKLogger.Log("JPushSDKImpl.ClearAllNotifications");

    public virtual void StopPush() => GameSDKLogger.Log("JPushSDKImpl.StopPush");

    public virtual void ResumePush() => GameSDKLogger.Log("JPushSDKImpl.ResumePush");

    /// <summary>
    /// Builds a one-member JSON object and passes it to the chosen listener callback. A null value
    /// becomes "", so SetAlias(null) still answers, with an empty alias.
    /// </summary>
    private static void Echo(string name, string? value, Action<GameSDKListener, string> answer)
    {
        // A failure in the listener or in a script callback ends in the log and does not reach the
        // code that set the alias or tags.
        try
        {
            answer(GameSDKListener.GetInstance(), SdkJson.Object((name, value ?? "")));
        }
        catch (Exception e)
        {
            GameSDKLogger.LogError(e);
        }
    }
}
