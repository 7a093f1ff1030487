namespace Ropefall.Platform.Scenes;

/// <summary>A layer's number by its name, looked up once per layer table: a table's names are
/// fixed once it is built, and <see cref="LayerTable.NameToLayer"/> walks its 32 names, which is
/// too much to do every frame.</summary>
public struct LayerByName(string name)
{
    private LayerTable? _table;
    private int _layer;

    /// <summary>The number of the layer of this name in <paramref name="table"/>, or −1.</summary>
    public int In(LayerTable table)
    {
        if (!ReferenceEquals(table, _table)) (_table, _layer) = (table, table.NameToLayer(name));
        return _layer;
    }
}
