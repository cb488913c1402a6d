namespace Lumenfall.Game.UI.Toolkit;

/// <summary>What a <see cref="RecyclingListView"/> shows: how many cells, each one's kind (its template) and height, and how a cell shows item i.</summary>
public interface IRecyclingListSource
{
    int CellCount { get; }

    /// <summary>Index into the view's templates.</summary>
    int CellKind(int index);

    float CellHeight(int index);

    /// <summary>Shows item <paramref name="index"/> on a cell of its kind that just came into sight (or was filled again).</summary>
    void FillCell(GameObject cell, int index);

    /// <summary>A cell scrolled away and waits for its next item.</summary>
    void CellRecycled(GameObject cell, int index);
}
