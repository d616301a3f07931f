using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// Finds its way round a level as a player with a map would, through the keys and the mouse alone:
/// where the character stands is read from the save the game writes every few seconds, and which
/// way it faces is learned by walking (the mouse turns it by a steady angle per pixel).
/// </summary>
public sealed class Walker(Desk desk, GameProcess game, string dataDir)
{
    /// <summary>Degrees of yaw per pixel of mouse movement to the right (learned by <see cref="Calibrate"/>).</summary>
    public float DegreesPerPixel { get; private set; } = 0.24f;
    /// <summary>Walking speed in metres a second (learned by <see cref="Calibrate"/>).</summary>
    public float Speed { get; private set; } = 4f;
    /// <summary>The heading in degrees: 0 faces +Z (north), 90 faces +X (east).</summary>
    public float Heading { get; private set; }
    public Vector2 At { get; private set; }
    /// <summary>Pixels of mouse the view has been tilted down since it last looked level.</summary>
    public int Pitch { get; private set; }
    public readonly List<string> Trail = new();

    static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(12);

    /// <summary>The character's saved position (x, z), or null before the first save.</summary>
    string? ReadSave()
    {
        var file = Path.Combine(dataDir, "grimhold.db");
        if (!File.Exists(file)) return null;
        try
        {
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT value FROM kv WHERE key LIKE 'POS%' AND key LIKE '%_zombieland_%' LIMIT 1;";
            return cmd.ExecuteScalar() as string;
        }
        catch (SqliteException) { return null; }
    }

    static Vector2 Parse(string text)
    {
        var p = text.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Waits for the save after this moment (or until one has surely come and gone) and takes its
    /// position: the one there now may have been written halfway through the last walk.
    /// </summary>
    public Vector2 Locate()
    {
        var end = DateTime.UtcNow + SaveWait;
        string? now = ReadSave();
        string? seen = now;
        while (DateTime.UtcNow < end && (seen == null || seen == now))
        {
            Thread.Sleep(200);
            seen = ReadSave();
        }
        Assert.True(seen != null, "the character was never saved: " + game.Stdout[^Math.Min(2000, game.Stdout.Length)..]);
        At = Parse(seen);
        Trail.Add($"at {At.X:0.0},{At.Y:0.0} heading {Heading:0}");
        return At;
    }

    /// <summary>Turns by <paramref name="degrees"/> (positive: to the right) with the mouse.</summary>
    public void Turn(float degrees)
    {
        int px = (int)MathF.Round(degrees / DegreesPerPixel);
        // a few pixels a step, as a hand sweeps
        int steps = Math.Max(1, Math.Abs(px) / 25);
        int done = 0;
        for (int i = 1; i <= steps; i++)
        {
            int to = px * i / steps;
            desk.Run("mousemove_relative", "--", (to - done).ToString(CultureInfo.InvariantCulture), "0");
            done = to;
            Thread.Sleep(25);
        }
        Heading = Normal(Heading + done * DegreesPerPixel);
        Thread.Sleep(400);
    }

    /// <summary>Tilts the view by <paramref name="pixels"/> of mouse (positive: down).</summary>
    public void Tilt(int pixels)
    {
        int steps = Math.Max(1, Math.Abs(pixels) / 20), done = 0;
        for (int i = 1; i <= steps; i++)
        {
            int to = pixels * i / steps;
            desk.Run("mousemove_relative", "--", "0", (to - done).ToString(CultureInfo.InvariantCulture));
            done = to;
            Thread.Sleep(25);
        }
        Pitch += pixels;
        Thread.Sleep(300);
    }

    /// <summary>Looks level again, after a tilt that a freed pointer did not undo.</summary>
    public void Level()
    {
        if (Pitch != 0) Tilt(-Pitch);
    }

    static float Normal(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    static float Bearing(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;

    /// <summary>
    /// Learns the heading, the walking speed and the turn per pixel: a walk straight on, a quarter
    /// turn by the book's angle, and another walk.
    /// </summary>
    public void Calibrate()
    {
        var a = Locate();
        var b = a;
        // the first press may come while the new character is still settling: press again, as a player would
        for (int attempt = 0; attempt < 3 && Vector2.Distance(a, b) <= 1f; attempt++)
        {
            a = b;
            desk.Hold("w", 1200);
            b = Locate();
        }
        if (Vector2.Distance(a, b) <= 1f) desk.Shot("walker-stuck");
        Assert.True(Vector2.Distance(a, b) > 1f, $"W did not walk the character ({a} to {b})");
        float first = Bearing(a, b);
        const int px = 375;
        desk.Run("mousemove_relative", "--", "0", "0");
        for (int i = 0; i < 15; i++) { desk.Run("mousemove_relative", "--", "25", "0"); Thread.Sleep(25); }
        Thread.Sleep(400);
        desk.Hold("w", 1200);
        var c = Locate();
        Assert.True(Vector2.Distance(b, c) > 1f, $"W did not walk the character ({b} to {c})");
        float second = Bearing(b, c);
        float turned = Normal(second - first);
        Assert.True(MathF.Abs(turned) > 30f, $"the mouse did not turn the character ({first:0} then {second:0} degrees)");
        DegreesPerPixel = turned / px;
        Speed = (Vector2.Distance(a, b) + Vector2.Distance(b, c)) / 2 / 1.2f;
        Heading = second;
        Trail.Add($"calibrated: {DegreesPerPixel:0.000} degrees a pixel, {Speed:0.0} m/s, heading {Heading:0}");
    }

    /// <summary>Walks to within <paramref name="near"/> metres of a point, in legs, looking where it goes.</summary>
    public void WalkTo(Vector2 target, float near = 1.2f, int legs = 4) =>
        Assert.True(TryWalkTo(target, near, legs), $"could not walk to {target}: {string.Join("; ", Trail)}");

    /// <summary><see cref="WalkTo"/>, telling whether it got there instead of failing.</summary>
    public bool TryWalkTo(Vector2 target, float near = 1.2f, int legs = 4)
    {
        for (int leg = 0; leg < legs; leg++)
        {
            float d = Vector2.Distance(At, target);
            if (d <= near + 0.4f) return true;
            Turn(Normal(Bearing(At, target) - Heading));
            int ms = (int)Math.Clamp((d - near) / Speed * 1000f, 250f, 6000f);
            desk.Hold("w", ms);
            var before = At;
            Locate();
            // the way walked tells the true heading better than the sum of the turns
            if (Vector2.Distance(before, At) > 0.8f) Heading = Bearing(before, At);
        }
        return Vector2.Distance(At, target) <= near + 1.2f;
    }

    /// <summary>Turns to face a point.</summary>
    public void Face(Vector2 target) => Turn(Normal(Bearing(At, target) - Heading));

    /// <summary>
    /// Faces a thing lying at <paramref name="target"/> and sweeps the view down across where it
    /// should lie, a little at a time, pressing F at each step until the log has
    /// <paramref name="logged"/>; then looks level again. <paramref name="rise"/> is how far the
    /// thing's middle stands above the ground the character stands on. A thing that opens a window
    /// frees the pointer, which then cannot tilt the view back: <paramref name="lookBack"/> false
    /// leaves that to <see cref="Level"/> once the window is closed. <paramref name="decider"/> is
    /// the process whose log tells (a client's host logs what it decides); the game's own by default.
    /// </summary>
    public bool ReachFor(Vector2 target, string logged, float rise = 0.1f, bool lookBack = true, GameProcess? decider = null)
    {
        var teller = decider ?? game;
        int before = Count(teller.Stdout, logged);
        // too close, the thing lies under the eyes: a step back
        if (Vector2.Distance(At, target) < 0.9f)
        {
            Turn(Normal(Bearing(At, target) - Heading));
            desk.Hold("s", 300);
            Locate();
        }
        float bearing = Bearing(At, target);
        float d = MathF.Max(0.5f, Vector2.Distance(At, target));
        // the eyes stand about 1.65 m above the feet
        int centre = (int)MathF.Round(MathF.Atan2(1.65f - rise, d) * 180f / MathF.PI / DegreesPerPixel);
        foreach (float aside in new[] { 0f, -5f, 5f })
        {
            Turn(Normal(bearing + aside - Heading));
            int tilt = centre - 48;
            Tilt(tilt);
            for (; tilt <= centre + 48; tilt += 6)
            {
                desk.Hold("f", 100);
                // a busy machine logs late: a second press meanwhile would undo a door or leave a car
                for (var wait = DateTime.UtcNow + TimeSpan.FromMilliseconds(900); DateTime.UtcNow < wait && Count(teller.Stdout, logged) <= before;) Thread.Sleep(100);
                if (Environment.GetEnvironmentVariable("GRIMHOLD_WALKER_SHOTS") != null) desk.Shot($"reach-{logged}-{aside}-{tilt}");
                if (Count(teller.Stdout, logged) > before)
                {
                    if (lookBack) Tilt(-tilt);
                    return true;
                }
                Tilt(6);
            }
            Tilt(-tilt);
        }
        return false;
    }

    /// <summary>
    /// Goes through a doorway whose middle is <paramref name="door"/>, coming along
    /// <paramref name="along"/> (a unit direction): to a point on the door's axis
    /// <paramref name="approach"/> metres out (none: from where it stands), then a short walk to
    /// <paramref name="stand"/> metres before the door, whose way shows the true heading, then
    /// straight through to <paramref name="past"/> metres beyond it. A shoulder caught on a jamb
    /// backs off and tries again. <paramref name="atDoor"/> runs while the character stands before
    /// the door facing it (to open it). Tells whether the character got through.
    /// </summary>
    public bool Through(Vector2 door, Vector2 along, float past, float approach = 4.5f, float stand = 2f, Action? atDoor = null)
    {
        if (approach > 0f) TryWalkTo(door - along * approach, near: 0.5f);
        var before = door - along * stand;
        Face(before);
        WalkStraight(Vector2.Distance(At, before));
        Face(door);
        atDoor?.Invoke();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // aimed at the middle of the doorway from wherever one stands, the way through is the straight line to it
            Face(door);
            WalkStraight(Vector2.Distance(At, door) + past);
            float beyond = Vector2.Dot(At - door, along);
            Trail.Add($"through the door: {beyond:0.0} m beyond it");
            if (beyond > 0.5f) return true;
            // caught on a jamb: back onto the axis and in again
            Face(before);
            WalkStraight(Vector2.Distance(At, before));
        }
        return false;
    }

    /// <summary>Walks about <paramref name="metres"/> the way it faces, and learns the heading from the walk.</summary>
    void WalkStraight(float metres)
    {
        if (metres < 0.2f) return;
        var from = At;
        desk.Hold("w", (int)Math.Clamp(metres / Speed * 1000f, 150f, 4000f));
        Locate();
        if (Vector2.Distance(from, At) > 0.8f) Heading = Bearing(from, At);
    }

    /// <summary>
    /// Faces a point and, while <paramref name="onTarget"/> does not hold, sweeps a little to either
    /// side: the heading learned by walking is good to a few degrees, a trunk is narrower than that
    /// from a step away. Stays facing the way that held and tells whether one did.
    /// </summary>
    public bool AimAt(Vector2 target, Func<bool> onTarget)
    {
        float bearing = Bearing(At, target);
        foreach (float aside in new[] { 0f, -5f, 5f, -10f, 10f, -15f, 15f })
        {
            Turn(Normal(bearing + aside - Heading));
            if (onTarget()) return true;
        }
        return false;
    }

    public static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
