using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// The per-tick bullet pass: steered bullets move every tick; fixed flights glide and are visited only
// in the pass they land in.
public sealed partial class Sim
{
    private const int BulletWords = (Spaces.BulletCapacity + 63) / 64;
    /// <summary>Landing sets for this many passes ahead; a longer flight waits in its set for the laps between.</summary>
    private const int LandingSets = 64;

    /// <summary>Counts the changes to the sets other than taking bullets out (creation, gliding, re-landing).</summary>
    private int _bulletSetsVersion;
    /// <summary>Bullets the pass moves every tick, one bit a slot.</summary>
    private readonly ulong[] _steered = new ulong[BulletWords];
    /// <summary>Gliding bullets by the pass they land in (modulo <see cref="LandingSets"/>), one bit a slot.</summary>
    private readonly ulong[] _landing = new ulong[LandingSets * BulletWords];

    private void UpdateBullets()
    {
        BulletClock clock = _bulletClock;
        clock.Pass++;
        if (_bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return;
        }
        clock.Cursor = 0;
        try
        {
            VisitBullets(clock);
        }
        finally
        {
            clock.Cursor = int.MaxValue;
        }
    }

    /// <summary>
    /// Visits, in slot order, the bullets steered every tick and the gliding ones landing in this pass;
    /// what a visit creates further on is visited in the same pass, as a slot-by-slot walk would.
    /// </summary>
    private void VisitBullets(BulletClock clock)
    {
        int pass = clock.Pass;
        int due = (pass & (LandingSets - 1)) * BulletWords;
        Bullet[] bullets = Bullets;
        BulletFlight[] flights = Flights;
        ulong[] steered = _steered;
        ulong[] landing = _landing;
        for (int w = 0; w < BulletWords; w++)
        {
            ulong bits = landing[due + w] | steered[w];
            while (bits != 0)
            {
                int bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                ulong one = 1UL << bit;
                bits &= bits - 1;
                int i = (w << 6) | bit;
                clock.Cursor = i + 1;
                int sets = _bulletSetsVersion;
                // The record is read by slot, not through the bullet, so neither load waits for the other.
                Bullet b = bullets[i];
                ref BulletFlight f = ref flights[i];
                if (f.Gliding)
                {
                    // No landing pass lies past the flight's end, so a visit at the flight ticks is the
                    // landing (told by the record alone); a shorter life lands at its pass, and other
                    // visits are laps of a longer flight.
                    int age = pass - f.AgeBase;
                    if (age >= f.FlightTicks || b.LandPass == pass)
                    {
                        landing[due + w] &= ~one;
                        Land(b, i, ref f, age);
                    }
                }
                else
                {
                    if (f.Live && !MoveBullet(b))
                    {
                        MoveStraight(b);
                    }
                    if (!f.Live)
                    {
                        steered[w] &= ~one;
                    }
                }
                if (_bulletSetsVersion != sets)
                {
                    // A bullet was created or re-landed: take up what now lies further on in this word.
                    bits = (landing[due + w] | steered[w]) & ~(one | (one - 1));
                }
            }
        }
    }

    /// <summary>
    /// Lets a bullet in a fixed flight (just launched, age 0) glide: the launch types nothing steers
    /// and whose motion no property read during the flight changes.
    /// </summary>
    private void BeginGlide(Bullet b, BulletProperty bp)
    {
        if (b.Launch is not (LaunchType.Melee or LaunchType.ParabolaArrow or LaunchType.StraightArrow or
            LaunchType.StraightMultiArrow or LaunchType.Sprinkle or LaunchType.BallisticMissile))
        {
            return;
        }
        int i = b.Index;
        ref BulletFlight f = ref Flights[i];
        f.AgeBase = _bulletClock.PassOf(i) - b.StoredAge;
        b.LandPass = f.AgeBase + LandingAge(b, bp);
        f.Recip = BulletFlight.GlideReciprocal(f.FlightTicks);
        f.Gliding = true;
        _steered[i >> 6] &= ~(1UL << i);
        _landing[LandingWord(b.LandPass, i)] |= 1UL << i;
        _bulletSetsVersion++;
    }

    /// <summary>
    /// Takes a bullet whose slot is freed out of the sets the pass walks (no version change: the pass
    /// visiting a freed slot it had already taken up does nothing there).
    /// </summary>
    private void ForgetBullet(Bullet b)
    {
        int i = b.Index;
        _steered[i >> 6] &= ~(1UL << i);
        if (b.Gliding)
        {
            _landing[LandingWord(b.LandPass, i)] &= ~(1UL << i);
        }
    }

    private static int LandingWord(int pass, int slot) => (pass & (LandingSets - 1)) * BulletWords + (slot >> 6);

    /// <summary>The age a fixed flight ends at: its flight ticks, or its life when that is shorter.</summary>
    private static int LandingAge(Bullet b, BulletProperty bp) =>
        bp.LifeTicks > 0 && bp.LifeTicks < b.FlightTicks ? bp.LifeTicks : b.FlightTicks;

    /// <summary>A gliding bullet's last tick, at <paramref name="age"/>: at its finish, or where its life ran out.</summary>
    private void Land(Bullet b, int slot, ref BulletFlight f, int age)
    {
        int x = f.FinishX, y = f.FinishY, h = f.FinishHeight;
        if (age < f.FlightTicks)
        {
            f.PointAt(FlightFraction(age, f.FlightTicks), out x, out y, out h);
        }
        // Gliding ends: from here on age and position are stored.
        f.Gliding = false;
        f.Recip = 0;
        b.StoredAge = age;
        ImpactAndExit(b, slot, ref f, x, y, h);
    }

    /// <summary>Gliding bullets of bullet property <paramref name="property"/> land by its life as registered now.</summary>
    private void RelandGliding(int property)
    {
        BulletProperty bp = BulletProperties[property];
        foreach (Bullet b in Bullets)
        {
            if (!b.Gliding || b.Property != property)
            {
                continue;
            }
            int i = b.Index;
            // The next pass that reaches the slot checks the life first.
            int land = Math.Max(_bulletClock.PassOf(i) + 1, b.AgeBase + LandingAge(b, bp));
            _landing[LandingWord(b.LandPass, i)] &= ~(1UL << i);
            b.LandPass = land;
            _landing[LandingWord(land, i)] |= 1UL << i;
            _bulletSetsVersion++;
        }
    }

    /// <summary>A bullet without a launch type (skill strikes): straight from start to finish in its flight ticks.</summary>
    private void MoveStraight(Bullet b)
    {
        b.StoredAge++;
        if (b.StoredAge >= b.FlightTicks)
        {
            b.StoredX = b.FinishX;
            b.StoredY = b.FinishY;
            b.StoredHeight = b.FinishHeight;
            Raise(EventCodes.BeHitted, Spaces.Bullet, b.Index);
            OnBulletImpact(b);
            b.Ended = true;
            Raise(EventCodes.OnExitBullet, Spaces.Bullet, b.Index, final: true);
            return;
        }
        b.StoredX = b.StartX + (int)((long)(b.FinishX - b.StartX) * b.StoredAge / b.FlightTicks);
        b.StoredY = b.StartY + (int)((long)(b.FinishY - b.StartY) * b.StoredAge / b.FlightTicks);
        b.StoredHeight = b.StartHeight + (int)((long)(b.FinishHeight - b.StartHeight) * b.StoredAge / b.FlightTicks);
    }
}
