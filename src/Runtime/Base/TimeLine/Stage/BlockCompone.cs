using System.Globalization;
using Base.Managers.Scene;
using Engine;

namespace Assets.Scripts.Base.TimeLine.Stage;

/// <summary>A block of a stage: when it starts it reports its NPC children, named "stage_" + id + "_" + anything, to the scripts.</summary>
internal sealed class BlockCompone : Behaviour
{
    /// <summary>The prefix that starts the name of an NPC child.</summary>
    internal const string NpcPrefix = "stage_";

    protected override void OnStart() => bind_npc_obj();

    /// <summary>Calls the scripts' "si_set_stage_npc_obj" with (id, child) for each direct child, in order, whose name starts with "stage_".</summary>
    public void bind_npc_obj()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Entity;
            if (!child.Name.StartsWith(NpcPrefix, StringComparison.Ordinal))
                continue;
            if (NpcId(child.Name) is not { } id)
            {
                // Content error: the scripts could not tell the NPC by its id, so it is not reported.
                World.Log.Warning($"{this}: child '{child.Name}' has no whole number after \"{NpcPrefix}\"; it is not reported");
                continue;
            }
            GameScene.Instance.CallLua("si_set_stage_npc_obj", id, child);
        }
    }

    /// <summary>The decimal number between the first and the second underscore of <paramref name="name"/>, or null.</summary>
    internal static int? NpcId(string name)
    {
        int first = name.IndexOf('_');
        int second = name.IndexOf('_', first + 1);
        var text = second < 0 ? name.AsSpan(first + 1) : name.AsSpan(first + 1, second - first - 1);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) ? id : null;
    }
}
