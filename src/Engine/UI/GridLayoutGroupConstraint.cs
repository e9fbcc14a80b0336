namespace Engine.UI;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridLayoutGroupConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,

    /// <summary><see cref="GridLayoutGroup.ConstraintCount"/> columns, as many rows as the children need.</summary>
    FixedColumnCount,

    /// <summary><see cref="GridLayoutGroup.ConstraintCount"/> rows, as many columns as the children need.</summary>
    FixedRowCount,
}
