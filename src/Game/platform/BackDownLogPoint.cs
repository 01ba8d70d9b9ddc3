/*
 * Turns a state code and three caller texts into a log record's key/value pairs in a fixed order,
 * keeping nothing between calls.
 */
namespace Game;

/// <summary>The play-while-downloading record "4013": state, address, resolved address, failure kind and the step name three times.</summary>
public static class BackDownLogPoint
{
    public const string Key = "4013";
    public const string Value = "resourceupdate_custom";

    /// <summary>
    /// Matches the exact text, so "3", "" and " 1" all fall to the error step.
    /// </summary>
    public static string StepName(string state) => state switch
    {
        "1" => "BeginBackDownStart",
        "2" => "BeginBackDownEnd",
        _ => "BeginBackDownError",
    };

    /// <summary>
    /// The state goes in as given: "7" stays "7" beside BeginBackDownError.
    /// </summary>
    public static KeyValuePair<string, string?>[] Members(string state, string dataPath, string dataCDNIP, string failType)
    {
        string step = StepName(state);
        return
        [
            new("state", state),
            new("dataPath", dataPath),
            new("dataCDNIP", dataCDNIP),
            new("failType", failType),
            new("actId", step),
            new("actName", step),
            new("detail", step),
        ];
    }
}
