using System.Numerics;
using Base.Managers.Resource;
using Engine;

namespace Proxies;

public sealed partial class UIModel
{
    /// <summary>A local position, rotation (Euler degrees) and scale.</summary>
    public sealed class ModelTrans
    {
        /// <summary>Local scale.</summary>
        public Vector3 scale;

        /// <summary>Local rotation in Euler degrees.</summary>
        public Vector3 rotation;

        /// <summary>Local position.</summary>
        public Vector3 position;
    }

    /// <summary>A body part bound to the model's bones.</summary>
    public sealed class PartObject
    {
        /// <summary>The part's handle.</summary>
        public AutoRes? autoRes;

        /// <summary>The address as requested: the key of the part.</summary>
        public string path = "";

        /// <summary>Passed to the bone binding script function.</summary>
        public string bonName = "";

        /// <summary>The part's instance.</summary>
        public Entity? partObject;
    }

    /// <summary>An item child of a UI model.</summary>
    public sealed class ItemChildObject : ItemChildRecord
    {
    }
}
