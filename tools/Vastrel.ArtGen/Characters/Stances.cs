/*
 * Builds a new pose on each call, picked by hero type, with feet and reaching hands set as targets
 * that Solver.Resolve later turns into joint angles.
 */
namespace Vastrel.ArtGen.Characters;

/// <summary>The ready stance of each hero type, the pose every battle clip starts and ends in.</summary>
public static class Stances
{
    public static Pose Ready(HeroDesign d)
    {
        var p = new Pose();
        switch (d.Type)
        {
            case 0:
                // Y grows downward from the ground at 0, so adding 12 lowers the hip towards the
                // feet and leaves the knees room to bend.
                p.Hip = new Vector2(-4, -d.LegLength + 12);
                p.Torso = 9; p.Head = -7;
                p.LF.At(36); p.LB.At(-34);
                p.F.To(30, 42);
                p.Weapon = -138; p.Grip = true;
                break;
            case 1:
                p.Hip = new Vector2(-2, -d.LegLength + 14);
                p.Torso = 4; p.Head = -4;
                p.LF.At(40); p.LB.At(-38);
                p.F.To(30, 42);
                p.Weapon = -102; p.Grip = true; p.B.Bend = -1;
                break;
            case 2:
                p.Hip = new Vector2(-4, -d.LegLength + 12);
                p.Torso = 6; p.Head = -5;
                p.LF.At(36); p.LB.At(-32);
                p.F.To(16, 50);
                p.Weapon = -168;
                // The back arm gets its own reach and hand angle here, as this case does not set
                // Grip, which would have Solver put that hand on a two-handed weapon's shaft.
                p.B.To(38, 26); p.B.Hand = -10;
                break;
            default:
                p.Hip = new Vector2(-6, -d.LegLength + 14);
                p.Torso = 10; p.Head = -10;
                p.LF.At(44); p.LB.At(-42);
                p.F.To(30, 60);
                p.Weapon = -152; p.Grip = true;
                break;
        }
        return p;
    }
}
