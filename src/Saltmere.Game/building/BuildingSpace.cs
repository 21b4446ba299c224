namespace Saltmere.Game;

/// <summary>The kinds of space around a socket that a piece needs or takes.</summary>
public enum BuildingSpace
{
    None = 0,
    Foundation = 1,
    Pillar = 2,
    Wall = 5,
    Floor = 10,
    Roof = 15,
    OuterStairs = 20,
    InnerStairs = 25,
    Door = 30,
    Window = 35,
}

/// <summary>A piece is a see-through preview while the player chooses where it goes, then placed for good.</summary>
public enum PieceState
{
    Preview = 0,
    Placed = 1,
}
