using System.Numerics;
using Redline.Platform.Effects;

namespace Redline.Tests.Desktop;

/// <summary>A computer car in front of the chase camera is left out of the picture; no other car is.</summary>
public sealed class ChaseViewTests
{
    private static readonly Vector3 Eye = new(0, 3.5f, -9f);
    private static readonly Vector3 Player = new(0, 1f, 0);

    [Fact]
    public void A_car_just_in_front_of_the_lens_on_the_line_of_sight_is_left_out()
    {
        Assert.True(ChaseView.Hides(Eye, Player, new Vector3(0.5f, 2.5f, -6f)));
        Assert.True(ChaseView.Hides(Eye, Player, new Vector3(-1.5f, 1.5f, -5f)));
    }

    [Fact]
    public void A_car_beside_the_player_behind_the_camera_or_off_the_line_is_drawn()
    {
        Assert.False(ChaseView.Hides(Eye, Player, new Vector3(2f, 1f, 0.5f)));   // beside the player's car
        Assert.False(ChaseView.Hides(Eye, Player, new Vector3(0, 1f, 4f)));      // ahead of it
        Assert.False(ChaseView.Hides(Eye, Player, new Vector3(0, 3f, -12f)));    // behind the camera
        Assert.False(ChaseView.Hides(Eye, Player, new Vector3(4f, 1f, -6f)));    // in the next lane
        Assert.False(ChaseView.Hides(Eye, Player, new Vector3(0.5f, 1.2f, -1.5f))); // on the line but near the player, far from the lens
    }

    [Fact]
    public void A_car_on_the_line_of_a_far_camera_but_well_away_from_the_lens_is_drawn()
    {
        var far = new Vector3(0, 3.5f, -15f);
        Assert.False(ChaseView.Hides(far, Player, new Vector3(0, 1.5f, -5f)));
        Assert.True(ChaseView.Hides(far, Player, new Vector3(0, 3f, -11f)));
    }

    [Fact]
    public void A_camera_on_the_car_leaves_nothing_out()
    {
        Assert.False(ChaseView.Hides(Player, Player, new Vector3(0, 1f, -1f)));
    }
}
