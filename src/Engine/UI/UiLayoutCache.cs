using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// What the interface keeps of one root canvas's hierarchy (or of the elements under no canvas at all): when it last
/// changed, when its layout controllers last ran and its tree was last walked, and the laid-out elements of that walk.
/// The times are values of the interface's change sequence, so a hierarchy is stale when it changed after it was last
/// brought up to date, or when something every canvas reads changed since.
/// </summary>
internal sealed class UiLayoutCache
{
    /// <summary>The last change that moves, sizes or shows elements: the controllers must run and the tree be walked.</summary>
    public long LayoutChangedAt { get; set; }

    /// <summary>The last change only the walk bakes in (a group's opacity or pointer blocking): no controller reads it.</summary>
    public long NodesChangedAt { get; set; }

    /// <summary>
    /// The last change only the controllers read (a text's words, which set its preferred size): they must run, and
    /// the tree is walked again only when they then move something, which marks it as any move does.
    /// </summary>
    public long ContentChangedAt { get; set; }

    /// <summary>The sequence value the controllers last ran at and left settled; -1 while their own pass still moves something.</summary>
    public long ArrangedAt { get; set; } = -1;

    /// <summary>The sequence value <see cref="Nodes"/> was walked at.</summary>
    public long WalkedAt { get; set; } = -1;

    /// <summary>The controller pass this hierarchy was last counted in, so that a pass counts each hierarchy once.</summary>
    public long CountedInPass { get; set; } = -1;

    /// <summary>The canvas's elements in hierarchy order as last walked.</summary>
    public List<UiNode> Nodes { get; } = new();

    /// <summary>How many controller passes ran this hierarchy's controllers.</summary>
    public int ArrangePasses { get; set; }

    /// <summary>How many times the tree was walked into <see cref="Nodes"/>.</summary>
    public int WalkPasses { get; set; }
}
