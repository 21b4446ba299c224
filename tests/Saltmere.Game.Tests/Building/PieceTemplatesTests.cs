/*
 * Checks which piece templates the world's PieceTemplates registry takes in. Each test makes a
 * template in a PieceKit world, passes it to Add, and then compares the return value, what Find
 * gives for the name, and the error log.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

public class PieceTemplatesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the registry and the log
    /// start fresh.
    /// </summary>
    private readonly PieceKit _kit = new();

    /// <summary>
    /// A null message marks the row that must be accepted. The whole error list is compared, so a
    /// template with both faults must give one combined line, not two.
    /// </summary>
    [Theory]
    [InlineData(true, true, null)]
    [InlineData(false, true, "[BuildingPiece] - The piece template 'Shed' has no sockets; nothing is built from it")]
    [InlineData(true, false, "[BuildingPiece] - The piece template 'Shed' has no materials; nothing is built from it")]
    [InlineData(false, false, "[BuildingPiece] - The piece template 'Shed' has no sockets and no materials; nothing is built from it")]
    public void A_template_nothing_can_be_built_from_is_named_once_and_left_out(bool sockets, bool materials, string? message)
    {
        var o = _kit.World.CreateTemplate("Shed");
        var piece = o.AddComponent<BuildingPiece>(p =>
        {
            p.m_PieceName = "Shed";
            if (materials) p.m_RequiredItems = [new RequiredItem("Planks", 2)];
        });
        if (sockets) PieceKit.AddSocket(o, "Top", default, 0f);
        var templates = PieceTemplates.Of(_kit.World);

        Assert.Equal(message == null, templates.Add(piece));
        if (message == null)
        {
            Assert.Same(piece, templates.Find("Shed"));
            Assert.Empty(_kit.Log.Errors);
            return;
        }
        Assert.Equal([message], _kit.Log.Errors.Select(e => e.Message));
        Assert.Null(templates.Find("Shed"));
        // Being refused also destroys the template's scene object.
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_second_template_of_the_same_name_is_left_out()
    {
        var templates = PieceTemplates.Of(_kit.World);
        Assert.True(templates.Add(_kit.Wall));
        // The second template has materials and a socket of its own, so its name is the only
        // ground left for refusing it.
        var copy = _kit.World.CreateTemplate("Wall 2");
        var other = copy.AddComponent<BuildingPiece>(p => { p.m_PieceName = "Wall"; p.m_RequiredItems = [new RequiredItem("Planks", 1)]; });
        PieceKit.AddSocket(copy, "Top", default, 0f);
        Assert.False(templates.Add(other));
        Assert.Same(_kit.Wall, templates.Find("Wall"));
        Assert.Single(_kit.Log.Errors, e => e.Message.Contains("Two piece templates are named 'Wall'"));
    }

    public void Dispose() => _kit.Dispose();
}
