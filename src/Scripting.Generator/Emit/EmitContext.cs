using System.Collections.Generic;
using System.Linq;
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>Names of the shared helpers that generated functions refer to: layouts and collection converters.</summary>
internal sealed class EmitContext
{
    private readonly Dictionary<string, int> _collections;
    private readonly Dictionary<string, LayoutModel> _layouts;

    public EmitContext(BindingModel model)
    {
        _collections = model.Collections.Select((c, i) => (c.Clr, i)).ToDictionary(p => p.Clr, p => p.i);
        _layouts = model.Layouts.ToDictionary(l => l.Clr, l => l);
    }

    /// <summary>The static field holding a layout (by the struct's type).</summary>
    public string LayoutField(string layoutName) => "Layout_" + Names.Identifier(layoutName);

    /// <summary>The layout model of a struct type.</summary>
    public LayoutModel Layout(string clr) => _layouts[clr];

    /// <summary>The suffix of a collection type's helpers.</summary>
    public string Collection(string clr) => "Collection" + _collections[clr];
}
