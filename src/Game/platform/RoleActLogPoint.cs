namespace Game;

/// <summary>
/// The "1003"/"role-act" analytics record: classification id and name, step id and name, detail, in
/// that order. The start-up funnel, the error and the two exception classifications all share it.
/// </summary>
public static class RoleActLogPoint
{
    public const string Key = "1003";
    public const string Value = "role-act";

    public const string ErrorId = "10030010";
    public const string ExceptionId = "10030011";

    public static KeyValuePair<string, string?>[] Members(string classifiedId, string classifiedName, string actId, string actName, string detail) =>
    [
        new("classifiedId", classifiedId),
        new("classifiedName", classifiedName),
        new("actId", actId),
        new("actName", actName),
        new("detail", detail),
    ];

    public static KeyValuePair<string, string?>[] Error(string text) => Members(ErrorId, "Error", ErrorId, text, text);

    public static KeyValuePair<string, string?>[] ScriptException(string text) => Members(ExceptionId, "Exception", ExceptionId, "LuaException", text);

    public static KeyValuePair<string, string?>[] NativeException(string message, string text) => Members(ExceptionId, "Exception", ExceptionId, message, text);

    public static void Send(IEnumerable<KeyValuePair<string, string?>> members) => GameSDK.LogPoint(Key, Value, SdkJson.Object(members));
}
