using System.Numerics;
using Engine;
using Platform.UI;

/// <summary>
/// Builds the tray: one button per child of <see cref="all_obj"/> (the parts, in their slots), in a row along the
/// bottom of the UI element named "Canvas" (the stage root when there is none).
/// </summary>
[ScriptVisible]
public sealed class CreateUI : Behaviour
{
    /// <summary>The object whose children are the parts, each in its slot.</summary>
    public Entity? all_obj;

    /// <summary>Slot of each part, by part name.</summary>
    public readonly Dictionary<string, Entity> dic_obj = new();

    /// <summary>Tray button of each part, by part name.</summary>
    public readonly Dictionary<string, SelectImage> dic_image = new();

    /// <summary>Where the button of part i sits, from the middle of the canvas with y up.</summary>
    public static Vector3 ButtonPosition(int i) => new(-437 + 200 * i, -853, 0);

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (all_obj is not { IsAlive: true } parts)
            return;
        var canvas = FindCanvas(UIStage.Open(World));
        for (int i = 0; i < parts.Transform.ChildCount; i++)
        {
            var child = parts.Transform.GetChild(i).Entity;
            dic_obj[child.Name] = child;
            var button = new UIButton(child.Name);
            canvas.AddChild(button);
            var local = ButtonPosition(i);
            // The tray is laid out from the canvas middle with y up; the UI places from the top left with y down.
            button.SetPosition(canvas.Width / 2 + local.X, canvas.Height / 2 - local.Y);
            var holder = new Entity(child.Name);
            holder.Transform.SetParent(Transform, keepWorldPose: false);
            var image = holder.Add<SelectImage>();
            image.inistatePrefab = child;
            image.button = button;
            dic_image[child.Name] = image;
        }
    }

    static UIComponent FindCanvas(UIStage stage)
    {
        var root = stage.Root;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChildAt(i) is UIComponent { Name: "Canvas" } canvas)
                return canvas;
        return root;
    }
}
