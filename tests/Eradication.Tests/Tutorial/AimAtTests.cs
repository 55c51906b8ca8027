/*
 * Runs the aim-at debug command against three kinds of player and checks where the main camera
 * then looks. Player builds the world for a kind and adds the same mark to each, and the tests
 * read the result through CameraView.Main, so they do not depend on how a player turns. The tests
 * share a collection with others that use game statics, which keeps xUnit from running them at the
 * same time.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;
using Eradication.Tests.Game;
using Eradication.Tests.Objectives;

namespace Eradication.Tests.Tutorial;

/// <summary>"debug aim-at NAME" turns whichever player the scene has to look at the named object.</summary>
[Collection(GameStaticsCollection.Name)]
public class AimAtTests
{
    static readonly Vector3 MarkAt = new(6, 3, -12);

    /// <summary>
    /// The object sits half a metre below MarkAt and its collider's centre half a metre above the
    /// object, so the collider's middle is exactly MarkAt. Aiming at the origin instead, (6, 2.5,
    /// -12), would be about 2 degrees off from the stand-alone body's camera and fail the 1 degree
    /// check.
    /// </summary>
    static void AddMark(Scene s)
    {
        var mark = s.Create("Mark");
        mark.Tag = "Mark Tag";
        mark.LocalPosition = MarkAt - new Vector3(0, 0.5f, 0);
        mark.Add(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 0.5f, 0) });
    }

    static World Player(string kind)
    {
        switch (kind)
        {
            case "first-person":
            {
                var host = new HeadlessHost();
                host.NewScene(s => { s.Add(PlayerKit.Build()); AddMark(s); });
                host.Frames(2);
                return host.World;
            }
            case "stand-alone":
            {
                // The body has no kit health; its weapons register the commands, as in the shipped scene.
                var k = new BodyScene(extra: AddMark);
                KitDebugCommands.Register(k.World);
                return k.World;
            }
            case "third-person":
                return new CharacterScene(AddMark).World;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("first-person", "Mark")]
    [InlineData("stand-alone", "Mark")]
    [InlineData("third-person", "Mark")]
    [InlineData("first-person", "Mark Tag")]
    [InlineData("third-person", "Mark Tag")]
    public void Aim_at_points_the_view_at_the_middle_of_the_object(string kind, string name)
    {
        var world = Player(kind);
        // "Mark Tag" arrives as two arguments, as typed words would, and has to be matched as one
        // name. A null answer means the command succeeded.
        Assert.Null(world.RunDebugCommand("aim-at", name.Split(' ')));
        var view = CameraView.Main(world)!.Object;
        var to = Vector3.Normalize(MarkAt - view.Position);
        // The dot product of two unit vectors is the cosine of the angle between them, so a larger
        // value means a smaller angle; cos of 1 degree is about 0.99985.
        Assert.True(Vector3.Dot(view.Forward, to) > MathF.Cos(1f * Angles.Deg2Rad),
            $"{kind}: looking along {view.Forward}, the mark is along {to}");
    }

    [Theory]
    [InlineData("", "aim-at needs a name")]
    [InlineData("Nowhere", "aim-at: nothing active is called 'Nowhere'")]
    public void Aim_at_says_what_is_wrong_in_one_line(string name, string message)
    {
        var world = Player("first-person");
        // An empty name is passed as no argument at all, which is the case the "needs a name"
        // message covers.
        Assert.Equal(message, world.RunDebugCommand("aim-at", name.Length > 0 ? new[] { name } : Array.Empty<string>()));
    }
}
