/*
 * Reports the outcome of a download as analytics points through GameSDKLogger, holding no state,
 * so callers must themselves pair each start with a success or failure.
 */
namespace Game;

/// <summary>The resource-update records "4001" start, "4002" success and "4003" failure of the start-up download.</summary>
public static class ResourceUpdatePoint
{
    public static void Start(string dataPath, string detail) =>
        GameSDKLogger.LogPointBySDK("4001", "resource-update-start", [new("dataPath", dataPath), new("detail", detail)]);

    public static void Success(string dataPath, string detail) =>
        GameSDKLogger.LogPointBySDK("4002", "resource-update-success", [new("dataPath", dataPath), new("detail", detail)]);

    /// <summary>
    /// HostNameToIP is evaluated on dataPath before the point is logged, so only failures incur
    /// that call and carry dataCDNIP.
    /// </summary>
    public static void Fail(string dataPath, string failType, string detail) =>
        GameSDKLogger.LogPointBySDK("4003", "resource-update-fail",
            [new("dataPath", dataPath), new("dataCDNIP", GameSDKLogger.HostNameToIP(dataPath)), new("failType", failType), new("detail", detail)]);
}
