using Engine;
using Platform.UI;

namespace Base.Managers;

public static partial class UIManager
{
    /// <summary>One pending or finished package load: its address, the requesters waiting, and the dependencies still to load.</summary>
    public sealed class UIItem
    {
        /// <summary>The package's address: <see cref="UIPath"/> formatted with the name.</summary>
        public string path;

        /// <summary>The package name.</summary>
        public string pkgName;

        /// <summary>The package has arrived once; its dependencies are scanned only then.</summary>
        public bool isLoaded;

        /// <summary>Dependencies still to load, in order.</summary>
        public List<UIItem> dependPakgs = new();

        /// <summary>Requesters waiting for this package; each is held once.</summary>
        public HashSet<UIPackageLoaded> callBacks = new();

        readonly UIPackageLoaded _complete;

        /// <summary>A record of the package <paramref name="name"/> at its address from <see cref="UIPath"/>.</summary>
        public UIItem(string name)
        {
            pkgName = name;
            path = string.Format(UIPath, name);
            _complete = OnLoaded;
        }

        /// <summary>Asks the toolkit to register the package at <see cref="path"/>, with this item's completion step as callback.</summary>
        public void load() => Stage.Packages.AddPackageAsync(path, pkgName, _complete);

        /// <summary>
        /// The completion step: the first arrival raises the package's user count and lists its missing dependencies;
        /// then the next missing dependency loads (this step runs again once it is in), and when none is left every
        /// waiting requester is called with the package, or with null when it failed.
        /// </summary>
        public void OnLoaded(UIPackage? package)
        {
            var packages = Stage.Packages;
            if (package is not null && !isLoaded)
            {
                isLoaded = true;
                package.AddReference();
                foreach (var dependency in package.Dependencies)
                {
                    string name = dependency["name"];
                    if (packages.GetByName(name) is null)
                        dependPakgs.Add(new UIItem(name));
                }
            }
            if (dependPakgs.Count > 0)
            {
                var next = dependPakgs[0];
                dependPakgs.RemoveAt(0);
                next.callBacks.Add(_complete);
                next.load();
                return;
            }
            var requested = packages.GetByName(pkgName);
            foreach (var callBack in callBacks.ToArray())
            {
                callBacks.Remove(callBack);
                try
                {
                    callBack(requested);
                }
                catch (Exception e)
                {
                    World.Current.Log.Exception(e, $"package-loaded callback of UI package '{pkgName}'");
                }
            }
        }
    }
}
