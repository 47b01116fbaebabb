using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// For soaks and benchmarks: chooses a ship in the hangar and flies it with the trial steering
/// (<see cref="Test"/>) in place of <see cref="SwipeControlls"/>, so that boxes pass through it and a
/// run lasts as long as the caller steps it. Not part of play.
/// </summary>
internal static class TrialFlight
{
    /// <summary>Chooses <paramref name="shipName"/> and swaps its steering before its first frame; the caller steps on.</summary>
    public static GameObject Choose(SelectSpaceship hangar, string shipName)
    {
        int index = hangar.Spaceships.FindIndex(s => s.Name == shipName);
        if (index < 0) throw new ArgumentException($"the hangar has no ship {shipName}", nameof(shipName));
        hangar.CurrentIndex = index;
        hangar.middle_Ship = hangar.Spaceships[index];
        var ship = hangar.Spaceships[index];
        var swipe = ship.GetComponent<SwipeControlls>()
            ?? throw new InvalidOperationException($"{shipName} has no steering to swap");
        hangar.ChooseSpaceship();
        // Before the steering's first frame: the trial steering takes its place with the same settings.
        swipe.Enabled = false;
        // Added outside a build, so that it wakes at once on the object that is already there.
        ship.AddComponent(new Test
        {
            TouchSpeed = swipe.TouchSpeed,
            UI_manager = swipe.UI_manager,
            touch = swipe.touch,
            t_distance = swipe.t_distance,
            swipePath = swipe.swipePath,
            hasShield = swipe.hasShield,
            Sheild = swipe.Sheild,
            myBlast = swipe.myBlast,
        });
        // The steering switches the destruction part on; it subscribes the guns to the stage's notice.
        swipe.myBlast.Enabled = true;
        return ship;
    }
}
