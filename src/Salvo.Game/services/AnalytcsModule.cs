using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Analytics sessions and events. Keeps nothing in the save; ready at once. The analytics service and
/// the backend centre are not connected in this build: events and valid days are logged and handed to
/// whoever listens on <see cref="Recorded"/> and <see cref="Validated"/>.
/// </summary>
public sealed class AnalytcsModule : UnsavedModule
{
    /// <summary>Every event as it would be sent: its id and its copied parameters (none when it has none).</summary>
    public event Action<string, IReadOnlyDictionary<string, object>?>? Recorded;

    /// <summary>A day was marked as valid.</summary>
    public event Action? Validated;

    /// <summary>Marks today as a day the game was really played.</summary>
    public void SetValid()
    {
        Log.Info("[Analytcs] valid");
        Validated?.Invoke();
    }

    /// <summary>Records one event; <paramref name="label"/> is not used. Strings and numbers stay as they are, anything else goes as text.</summary>
    public void Event(string id, string? label, Dictionary<string, object>? param)
    {
        ArgumentNullException.ThrowIfNull(id);
        Dictionary<string, object>? copy = null;
        if (param is { Count: > 0 })
        {
            copy = new Dictionary<string, object>(param.Count);
            foreach (var (key, value) in param)
                copy[key] = value is string || IsNumber(value) ? value : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        Log.Info("[Analytcs] " + id + (copy == null ? "" : " " + string.Join(", ", copy.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))));
        Recorded?.Invoke(id, copy);
    }

    private static bool IsNumber(object? value) => value is sbyte or byte or short or ushort or int or uint or long or ulong
        or float or double or decimal;
}

/// <summary>The game's analytics event ids. Each event goes with one parameter whose name carries the detail and whose value is 1.</summary>
public sealed class StatEvent
{
    public static readonly StatEvent 新手引导 = new("新手引导");
    public static readonly StatEvent 炮塔等级 = new("炮塔等级");
    public static readonly StatEvent 段位等级 = new("段位等级");
    public static readonly StatEvent 连续崩毁 = new("连续崩毁");
    public static readonly StatEvent 每日观看 = new("每日观看");
    public static readonly StatEvent 观看广告 = new("观看广告");
    public static readonly StatEvent 匹配对战 = new("匹配对战");
    public static readonly StatEvent 秘境关卡 = new("秘境关卡");
    public static readonly StatEvent 秘境结局 = new("秘境结局");

    private readonly string _id;

    private StatEvent(string id) => _id = id;

    public string ID => _id;

    /// <summary>Sends the event with the parameters given as name, value, name, value...</summary>
    public void Trigger(params object[] p) => Trigger(Param(p));

    public void Trigger(Dictionary<string, object> param) => Client.Ins?.Analytcs?.Event(_id, null, param);

    /// <summary>Pairs taken two by two; an unpaired last element is dropped with an error.</summary>
    public static Dictionary<string, object> Param(object[] p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Length % 2 != 0) Log.Error("Param should be pair!");
        var param = new Dictionary<string, object>();
        for (int i = 0; i + 1 < p.Length; i += 2)
            param.Add(Convert.ToString(p[i], CultureInfo.InvariantCulture) ?? "", p[i + 1]);
        return param;
    }

    public override string ToString() => _id;
}
