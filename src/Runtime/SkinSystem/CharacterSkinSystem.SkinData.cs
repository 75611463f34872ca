using Engine;

namespace SkinSystem;

public sealed partial class CharacterSkinSystem
{
    /// <summary>What is remembered of one part, loaded or not: its visibility code and its colour.</summary>
    [ScriptVisible]
    public sealed class SkinData
    {
        /// <summary>1 and 3 show the part, 0 and 2 hide it; other codes are kept and change nothing.</summary>
        public int visible = 1;

        /// <summary>The part's colour; transparent black until one is set.</summary>
        public Color color = new(0, 0, 0, 0);

        /// <summary>
        /// True once a colour was set. A record made only by a visibility change carries no colour, so a part
        /// arriving under it keeps its own instead of turning transparent black.
        /// </summary>
        public bool hasColor;
    }
}
