namespace Salvo.Game;

/// <summary>
/// Finds the members of a loaded save that the modules could not use: comparing the document read
/// with the one the modules write back right after loading it, a member whose value is of another kind
/// (an array where an object belongs, "abc" or null where a number belongs) was replaced by a default.
/// </summary>
public static class SaveCheck
{
    /// <summary>The dotted paths of the replaced members, in document order.</summary>
    public static List<string> ReplacedMembers(JObject loaded, JObject rebuilt)
    {
        var found = new List<string>();
        Compare(loaded, rebuilt, "", found);
        return found;
    }

    private static void Compare(JToken was, JToken now, string path, List<string> found)
    {
        switch (now)
        {
            case JObject nowObj:
                if (was is not JObject wasObj) { found.Add(path); return; }
                foreach (var key in nowObj.Keys)
                {
                    var before = wasObj[key];
                    if (before is JNone) continue;
                    Compare(before, nowObj[key], path.Length == 0 ? key : path + "." + key, found);
                }
                return;
            case JArray nowArr:
                if (was is not JArray wasArr) { found.Add(path); return; }
                for (int i = 0; i < nowArr.Count && i < wasArr.Count; i++)
                    Compare(wasArr[i], nowArr[i], path + "." + i, found);
                return;
            case JBool:
                if (was.GetBool() == null) found.Add(path);
                return;
            case JString:
                if (was is JCollection || was.GetString() == null) found.Add(path);
                return;
            case JValue when now.Type == JType.Number:
                // A number kept as text ("12") reads leniently; "abc", null or an object does not.
                if (was.GetDouble() is not { } d || !double.IsFinite(d)) found.Add(path);
                return;
        }
    }
}
