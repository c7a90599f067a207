using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// The per-frame loops keep behaviours with an Update and those with a LateUpdate apart from the rest;
/// switching behaviours on and off over many frames must still call each hook once, in the order the
/// behaviours started running.
/// </summary>
public class CoreRunnerOrderTests
{
    private sealed class UpdateOnly(Journal j, string n) : Behaviour { protected override void Update() => j.Add(n + ":Update"); }
    private sealed class LateOnly(Journal j, string n) : Behaviour { protected override void LateUpdate() => j.Add(n + ":LateUpdate"); }
    private sealed class Both(Journal j, string n) : Behaviour
    {
        protected override void Update() => j.Add(n + ":Update");
        protected override void LateUpdate() => j.Add(n + ":LateUpdate");
    }
    private sealed class Neither : Behaviour { }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Hooks_follow_the_running_order_through_many_switches(int seed, bool byObject)
    {
        var rig = new Rig();
        var j = new Journal();
        var random = new Random(seed);
        var all = new List<(string Name, Behaviour B, bool Update, bool Late)>();
        for (int i = 0; i < 24; i++)
        {
            var name = "b" + i;
            var go = rig.Make(name);
            (Behaviour b, bool u, bool l) = (i % 4) switch
            {
                0 => ((Behaviour)new UpdateOnly(j, name), true, false),
                1 => (new LateOnly(j, name), false, true),
                2 => (new Both(j, name), true, true),
                _ => (new Neither(), false, false),
            };
            go.AddComponent(b);
            all.Add((name, b, u, l));
        }
        // What the loops should see: the running behaviours in the order they last started running.
        var order = all.Select(x => x.Name).ToList();
        rig.Frame();
        for (int frame = 0; frame < 40; frame++)
        {
            // Several switches between frames, so a frame's end closes several holes at once.
            for (int k = random.Next(1, 6); k > 0; k--)
            {
                var x = all[random.Next(all.Count)];
                bool on = !order.Contains(x.Name);
                if (byObject) x.B.GameObject.SetActive(on);
                else x.B.Enabled = on;
                order.Remove(x.Name);
                if (on) order.Add(x.Name);
            }
            j.Clear();
            rig.Frame();
            var find = all.ToDictionary(x => x.Name);
            var expected = order.Where(n => find[n].Update).Select(n => n + ":Update")
                .Concat(order.Where(n => find[n].Late).Select(n => n + ":LateUpdate")).ToList();
            Assert.Equal(expected, j.Lines);
        }
        Assert.Equal(order.Count, rig.World.RunningBehaviourCount);
    }
}
