using System.Numerics;
using Engine;

/// <summary>The folding game's model: the parts under each child named "obj", in order, that the player folds.</summary>
[ScriptVisible]
public sealed class check_model : Behaviour
{
    /// <summary>The name of the children whose children are the foldable parts.</summary>
    public const string PartsChild = "obj";

    /// <summary>The foldable parts.</summary>
    public List<Entity> folde_obj = new();

    /// <summary>Where the folding ends.</summary>
    public Vector3 end_pos;

    /// <summary>1: each part gets a <see cref="model_folded"/>; 2: the parts are only listed.</summary>
    public int Type = 1;

    protected override void OnCreate()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var group = Transform.GetChild(i);
            if (group.Entity.Name != PartsChild)
                continue;
            for (int j = 0; j < group.ChildCount; j++)
            {
                var part = group.GetChild(j).Entity;
                if (Type == 1 && part.Get<model_folded>() is null)
                    part.Add<model_folded>();
                folde_obj.Add(part);
            }
        }
    }
}
