using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.UI;

/// <summary>
/// A tray button for one part: when it starts it makes a hidden copy of the part; pressing it (the pointer going down
/// on it) shows the copy, hands it to <see cref="SelectObjManager"/> for placing under that pointer and hides the button.
/// </summary>
[ScriptVisible]
public sealed class SelectImage : Behaviour
{
    /// <summary>The part this button stands for.</summary>
    public Entity? inistatePrefab;

    /// <summary>The hidden copy of the part, made when the button starts.</summary>
    public Entity? inistateObj;

    /// <summary>The UI button pressed by the player; <see cref="CreateUI"/> sets it.</summary>
    public UIButton? button;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (button is not null)
            button.Pressed += _ => Press();
        if (inistatePrefab is not { IsAlive: true } part)
            return;
        inistateObj = Copy(part, null);
        inistateObj.SetActive(false);
    }

    /// <summary>Shows the copy, hands it over for placing and hides the button.</summary>
    public void Press()
    {
        if (inistateObj is not { IsAlive: true } copy)
            return;
        copy.SetActive(true);
        SelectObjManager.instance?.AttachNewObject(copy);
        SetShown(false);
    }

    /// <summary>Shows or hides the button (in the UI and as an object).</summary>
    public void SetShown(bool shown)
    {
        if (button is not null)
        {
            button.Visible = shown;
            button.Enabled = shown;
        }
        Entity.SetActive(shown);
    }

    // The copy keeps the name, pose, layer, look and colliders of the part, children included.
    static Entity Copy(Entity source, Transform? parent)
    {
        var copy = new Entity(source.Name) { Layer = source.Layer, Tag = source.Tag };
        if (parent is not null)
            copy.Transform.SetParent(parent, keepWorldPose: false);
        copy.Transform.LocalPosition = parent is null ? source.Transform.Position : source.Transform.LocalPosition;
        copy.Transform.LocalRotation = parent is null ? source.Transform.Rotation : source.Transform.LocalRotation;
        copy.Transform.LocalScale = parent is null ? source.Transform.WorldScale : source.Transform.LocalScale;
        if (source.Get<MeshRenderer>() is { } renderer)
        {
            var r = copy.Add<MeshRenderer>();
            r.Mesh = renderer.Mesh;
            r.Materials = [.. renderer.Materials];
        }
        if (source.Get<BoxCollider>() is { } box)
        {
            var b = copy.Add<BoxCollider>();
            b.Size = box.Size;
            b.Center = box.Center;
            b.IsTrigger = box.IsTrigger;
        }
        if (source.Get<SphereCollider>() is { } sphere)
        {
            var s = copy.Add<SphereCollider>();
            s.Radius = sphere.Radius;
            s.Center = sphere.Center;
            s.IsTrigger = sphere.IsTrigger;
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
            Copy(source.Transform.GetChild(i).Entity, copy.Transform);
        return copy;
    }
}
