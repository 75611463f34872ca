using Engine;
using Engine.Rendering;
using Platform.MeshKits;

/// <summary>
/// An object that a traced brush cuts in two: subtracting the brush gives the piece that remains ("main"),
/// intersecting with it the piece cut out ("crop"). The two operations are made on the first cut and reused.
/// </summary>
public sealed class ObjectSliceTarget : Behaviour
{
    /// <summary>The name of the remaining piece.</summary>
    internal const string RemainName = "main";

    /// <summary>The name of the piece cut out.</summary>
    internal const string CropName = "crop";

    /// <summary>The geometry kit's tolerance, set from here when the component starts.</summary>
    [ScriptVisible]
    public float m_epsilon = 1e-5f;

    /// <summary>The operations' custom material (left unused); made from <see cref="m_shader"/> when empty.</summary>
    [ScriptVisible]
    public Material? m_material;

    /// <summary>The object to cut: this one, from the start.</summary>
    [ScriptVisible]
    public Entity? m_target;

    /// <summary>The brush object, carrying an <see cref="ObjectSliceBrush"/>.</summary>
    [ScriptVisible]
    public Entity? m_brush;

    /// <summary>The remaining piece of the last cut.</summary>
    [ScriptVisible]
    public Entity? m_remain_obj;

    /// <summary>The subtraction, made on the first cut.</summary>
    [ScriptVisible]
    public CsgOperation? m_csg_remain;

    /// <summary>The piece cut out by the last cut.</summary>
    [ScriptVisible]
    public Entity? m_crop_obj;

    /// <summary>The intersection, made on the first cut.</summary>
    [ScriptVisible]
    public CsgOperation? m_csg_crop;

    /// <summary>A flag for scripts; nothing here reads it.</summary>
    [ScriptVisible]
    public bool m_slice_enable;

    /// <summary>The shader of the custom material when <see cref="m_material"/> is empty.</summary>
    [ScriptVisible]
    public Shader? m_shader;

    /// <summary>The same as <see cref="slice"/>.</summary>
    [ScriptVisible]
    public void start_slice() => slice();

    /// <summary>Cuts the target with the brush: nothing happens without either.</summary>
    [ScriptVisible]
    public void slice()
    {
        if (m_target is null || m_brush is null)
            return;
        m_csg_remain ??= Made(CsgOperationType.Subtract);
        m_csg_crop ??= Made(CsgOperationType.Intersect);
        m_csg_remain.Brush = m_brush;
        m_csg_remain.Target = m_target;
        m_csg_crop.Brush = m_brush;
        m_csg_crop.Target = m_target;

        var parent = Transform.Parent;
        if (m_csg_remain.Perform() is { } remain)
        {
            remain.Name = RemainName;
            remain.Transform.SetParent(parent, keepWorldPose: true);
            remain.Transform.Position = Transform.Position;
            m_remain_obj = remain;
        }
        if (m_csg_crop.Perform() is { } crop)
        {
            crop.Name = CropName;
            crop.Transform.SetParent(parent, keepWorldPose: true);
            m_crop_obj = crop;
        }
    }

    /// <summary>The remaining piece of the last cut.</summary>
    [ScriptVisible]
    public Entity? get_csg_remain() => m_remain_obj;

    /// <summary>The piece cut out by the last cut.</summary>
    [ScriptVisible]
    public Entity? get_csg_crop() => m_crop_obj;

    /// <inheritdoc />
    protected override void OnStart()
    {
        CsgOperation.GlobalTolerance = m_epsilon;
        m_target = Entity;
    }

    CsgOperation Made(CsgOperationType operation) => new()
    {
        Operation = operation,
        CustomMaterial = m_material ?? (m_shader is null ? null : new Material(m_shader, "Slice")),
        UseCustomMaterial = false,
        HideInputs = true,
        KeepSubmeshes = true,
    };
}
