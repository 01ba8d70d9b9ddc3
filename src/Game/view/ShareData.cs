namespace Game;

/// <summary>Values set in the scene on any object; the camera agents read the first integer as the object's item id.</summary>
public class ShareData : Engine.Scene.Component
{
    public int[] intData = [];
    public float[] floatData = [];
    public bool[] boolData = [];
    public string[] stringData = [];

    /// <summary>
    /// The item id of an object the cameras report: entry 0 of its <see cref="intData"/>. An object without
    /// the component or with no entry has no id: it is logged (by whom) and nothing is reported for it.
    /// </summary>
    public static bool TryItemId(Engine.Scene.Transform obj, string reporter, out int id)
    {
        id = 0;
        var data = obj.GetComponent<ShareData>();
        if (data?.intData is { Length: > 0 } ints)
        {
            id = ints[0];
            return true;
        }
        Debugger.LogWarning($"{reporter}: \"{obj.name}\" has {(data is null ? "no ShareData" : "no entry in ShareData.intData")}; no event sent");
        return false;
    }
}
