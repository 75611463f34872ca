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

    /// <summary>The image of each tray button (content of the game); without one a button shows only its part's name.</summary>
    public UIImageItem? button_image;

    /// <summary>The size of each tray button, in the canvas's units.</summary>
    public Vector2 button_size = new(160, 160);

    /// <summary>Where the middle of the button of part i sits, from the middle of the canvas with y up.</summary>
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
            var button = new UIButton(child.Name) { UpImage = button_image, Title = child.Name };
            button.SetSize(button_size.X, button_size.Y);
            canvas.AddChild(button);
            var local = ButtonPosition(i);
            // The tray is laid out by button middles from the canvas middle with y up; the UI places top left corners with y down.
            button.SetPosition(canvas.Width / 2 + local.X - button_size.X / 2, canvas.Height / 2 - local.Y - button_size.Y / 2);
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
