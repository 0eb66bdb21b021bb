/*
 * Checks Util.RaycastHit from screen point to Lua callback. Tests define onHit through RecordHits,
 * place colliders in the scene, and let Cast shoot a ray and return what the callback noted.
 * RecordHits has to run before Cast, which looks the function up by name.
 */
using System.Numerics;
using Framework.Utility;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Scene;
using Quenmoor.Lua;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Utility;

/// <summary>Rays from the first scene's main camera, which looks over the UI's pixel space: a screen point is a world x and y.</summary>
public sealed class RaycastHitTests : UISceneFixture
{
    /// <summary>A Lua function that notes each call: the hit object's name and x, or "none".</summary>
    private void RecordHits() =>
        Lua.DoString("hits = {} function onHit(o, p) hits[#hits + 1] = o and (o.Name .. '@' .. math.floor(p.x + 0.5)) or 'none' end");

    /// <summary>
    /// Reads the newest note and empties the list, so casts don't see each other's results. A
    /// callback that ran without a hit gives "none", while one that never ran would give null.
    /// </summary>
    private string Cast(Vector2 screen)
    {
        Util.RaycastHit(screen, Lua.GetFunction("onHit"));
        return Lua.DoString<string>("local h = hits[#hits] hits = {} return h")!;
    }

    [Fact]
    public void A_ray_from_the_main_camera_hits_a_turned_collider_where_it_lies()
    {
        RecordHits();
        var plank = new SceneObject("Plank");
        plank.Node.Position = new Vector3(900f, 300f, 0f);
        plank.Node.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // Turned by 90 degrees, the plank covers x 895 to 905 and y 200 to 400, so a ray at (900,
        // 380) meets it.
        plank.AddComponent<BoxCollider>().Size = new Vector3(200f, 10f, 10f);
        var ball = new SceneObject("Ball");
        ball.Node.Position = new Vector3(300f, 300f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 30f;

        Assert.Equal("Plank@900", Cast(new Vector2(900f, 380f)));
        // Unturned the plank would reach here; turned it does not.
        Assert.Equal("none", Cast(new Vector2(980f, 300f)));
        // The noted x is that of the hit point, 310, not the ball's centre at 300.
        Assert.Equal("Ball@310", Cast(new Vector2(310f, 310f)));
        ball.Layer = 2;
        Assert.Equal("none", Cast(new Vector2(310f, 310f)));
    }

    /// <summary>
    /// The ball's radius is 5, so its near side lies at 985 units in the first case and 1005 in the
    /// second, clearly on either side of the limit.
    /// </summary>
    [Fact]
    public void A_collider_beyond_1000_units_along_the_ray_is_not_hit()
    {
        RecordHits();
        Camera main = SceneObject.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        var ball = new SceneObject("Far");
        ball.AddComponent<SphereCollider>().Radius = 5f;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, main.Node.Rotation);
        Vector3 below = main.Node.Position with { X = 400f, Y = 200f };

        ball.Node.Position = below + forward * 990f;
        Assert.Equal("Far@400", Cast(new Vector2(400f, 200f)));
        ball.Node.Position = below + forward * 1010f;
        Assert.Equal("none", Cast(new Vector2(400f, 200f)));
    }

    [Fact]
    public void Without_a_function_nothing_is_called_and_without_a_main_camera_the_function_gets_no_arguments()
    {
        RecordHits();
        Util.RaycastHit(new Vector2(10f, 10f), null);
        Assert.Equal(0, Lua.DoString<int>("return #hits"));

        SceneObject.FindWithTag(Camera.MainCameraTag)!.SetActive(false);
        new SceneObject("Anything").AddComponent<SphereCollider>().Radius = 5000f;
        // Getting "none" and not null shows that the function is still called, with nil for the
        // object, when there is no camera to cast from.
        Assert.Equal("none", Cast(new Vector2(640f, 360f)));
    }
}
