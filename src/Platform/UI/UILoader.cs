using Engine;
using Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// Shows what an address names: "ui://Package/Item" (an image, or a component built inside the loader) or the
/// address of an image asset. When the package is not registered yet the loader asks for it through the registry's
/// package request (the runtime loads packages by name) and shows the item once it arrives; an asset address is read
/// through the stage's asset source. A change of <see cref="Url"/> before an answer comes drops that answer.
/// </summary>
[ScriptVisible]
public sealed class UILoader : UIComponent
{
    /// <summary>The scheme of package item addresses.</summary>
    public const string Scheme = "ui://";

    readonly UIPackageLoaded _packageArrived;
    string? _url;
    int _request;
    IDisposable? _owner;

    /// <summary>An empty loader.</summary>
    public UILoader(string name = "") : base(name)
    {
        _packageArrived = PackageArrived;
    }

    /// <summary>The image shown, or null.</summary>
    public UIImageItem? Image { get; private set; }

    /// <summary>The component built from a component item, or null.</summary>
    public UIComponent? Content { get; private set; }

    /// <summary>The address shown: "ui://Package/Item" or an image asset's address; null or empty shows nothing.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (value == _url)
                return;
            _url = value;
            Reload();
        }
    }

    /// <summary>Splits "ui://Package/Item" into its names; false for any other text.</summary>
    public static bool TryParse(string? url, out string package, out string item)
    {
        package = item = "";
        if (url is null || !url.StartsWith(Scheme, StringComparison.Ordinal))
            return false;
        var rest = url.AsSpan(Scheme.Length);
        int slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1)
            return false;
        package = rest[..slash].ToString();
        item = rest[(slash + 1)..].ToString();
        return true;
    }

    void Reload()
    {
        int request = ++_request;
        Clear();
        if (string.IsNullOrEmpty(_url))
            return;
        var stage = UIStage.Current;
        if (TryParse(_url, out var packageName, out _))
        {
            if (stage.Packages.GetByName(packageName) is { } package)
                Show(package);
            else
                stage.Packages.RequestPackage(packageName, _packageArrived);
            return;
        }
        if (_url.StartsWith(Scheme, StringComparison.Ordinal))
        {
            stage.Log.Error($"UI loader '{Name}': '{_url}' is not of the form ui://Package/Item");
            return;
        }
        string address = _url;
        stage.Packages.Source.Load(address, UIAssetKind.Texture, (asset, owner, error) =>
        {
            if (request != _request || IsDisposed)
            {
                owner?.Dispose();
                return;
            }
            if (asset is not Texture texture)
            {
                owner?.Dispose();
                stage.Log.Error($"UI loader '{Name}': the image '{address}' did not load{(error is null ? "" : ": " + error)}");
                return;
            }
            _owner = owner;
            Image = new UIImageItem(address, texture);
        });
    }

    void PackageArrived(UIPackage? package)
    {
        if (IsDisposed || package is null || !TryParse(_url, out var name, out _) || name != package.Name)
            return;
        Show(package);
    }

    void Show(UIPackage package)
    {
        TryParse(_url, out _, out var item);
        if (package.GetImage(item) is { } image)
        {
            Image = image;
            return;
        }
        if (package.HasComponent(item) && package.CreateObject(item) is { } component)
        {
            component.SetSize(Width, Height);
            component.HorizontalAnchor = UIHorizontalAnchor.Stretch;
            component.VerticalAnchor = UIVerticalAnchor.Stretch;
            Content = component;
            AddChild(component);
            return;
        }
        UIStage.Current.Log.Error($"UI loader '{Name}': package '{package.Name}' has no image or component '{item}'");
    }

    void Clear()
    {
        Image = null;
        Content?.Dispose();
        Content = null;
        _owner?.Dispose();
        _owner = null;
    }

    internal override bool HitsSelf => Image is not null;

    internal override void Draw(UIDrawContext context)
    {
        if (Image is { } image)
            context.Image(image, new Rect(0, 0, Width, Height), Tint);
    }

    private protected override void DisposeTree()
    {
        _request++;
        Clear();
        base.DisposeTree();
    }
}
