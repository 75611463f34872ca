using Scripting.Binding;

namespace Scripting.Tests.Binding;

/// <summary>The object-to-slot map behind one userdata per object, against a plain dictionary as the model.</summary>
public sealed class ObjectTableTest
{
    [Fact]
    public void FindAgreesWithAModelThroughGrowthRemovalAndTakeover()
    {
        var table = new ObjectTable();
        var model = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var live = new List<int>();
        var objects = Enumerable.Range(0, 3000).Select(_ => new object()).ToArray();
        var random = new Random(7);
        for (int step = 0; step < 40_000; step++)
        {
            var o = objects[random.Next(objects.Length)];
            if (random.Next(3) != 0 || live.Count == 0)
            {
                // A second slot for a mapped object is the case of a userdata being collected while the object comes back.
                int slot = table.Add(o, remember: true);
                model[o] = slot;
                live.Add(slot);
            }
            else
            {
                int at = random.Next(live.Count);
                int slot = live[at];
                live[at] = live[^1];
                live.RemoveAt(live.Count - 1);
                var held = table.Get(slot)!;
                table.Remove(slot);
                if (model.TryGetValue(held, out int mapped) && mapped == slot)
                    model.Remove(held);
            }
            // Asked after every step, so a remembered last answer cannot outlive the slot it names.
            var other = objects[random.Next(objects.Length)];
            Assert.Equal(model.GetValueOrDefault(o), table.Find(o));
            Assert.Equal(model.GetValueOrDefault(other), table.Find(other));
            Assert.Equal(model.GetValueOrDefault(o), table.Find(o));
        }
        Assert.Equal(live.Count, table.Count);
        foreach (var o in objects)
            Assert.Equal(model.GetValueOrDefault(o), table.Find(o));
    }
}
