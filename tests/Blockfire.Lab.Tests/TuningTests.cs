/*
 * Checks how a what-if text becomes a set of game tables and how a run of the game picks that set
 * up. The parsing tests go through Parse, or through TryParse where a refusal is expected, and
 * compare whole table sets with Differences. The playing tests first Register a tuning under its
 * label and then name that label in a RunPlan, which is how LabRun.Play finds it. They read the
 * live values in the beforeClose callback, while the run's objects still exist. Playing the same
 * plan again under the shipped label shows that nothing of the what-if stays behind.
 */
using System.Reflection;
using Blockfire.Game;

namespace Blockfire.Lab.Tests;

/// <summary>What-if tables: read from JSON or CSV, they change exactly the entries they name, and the game plays them.</summary>
public sealed class TuningTests
{
    /// <summary>
    /// For texts that must be accepted: a refusal fails the test with the parser's own message. The
    /// label is fixed to "tuned", so a test that registers the result gives it a label of its own
    /// first.
    /// </summary>
    private static Tuning Parse(string text, bool json)
    {
        Assert.True(Tuning.TryParse(text, json, "test", "tuned", out var t, out string error), error);
        return t;
    }

    /// <summary>Every scalar and array entry of two table sets that differ, by name.</summary>
    private static List<string> Differences(GameTables a, GameTables b)
    {
        // Works by reflection, so a new scalar or float array property of GameTables is compared
        // without a change here. The fields of a ship are listed by hand, and a new one needs its
        // own line below. An array of another type would fall through to Equals, which compares
        // arrays by reference.
        var diff = new List<string>();
        foreach (var p in typeof(GameTables).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            object? x = p.GetValue(a), y = p.GetValue(b);
            if (x is float[] fx && y is float[] fy)
            {
                // The length comes from the first set; the two are taken to be equally long, as a
                // tuning changes entries and adds none.
                for (int i = 0; i < fx.Length; i++)
                    if (fx[i] != fy[i]) diff.Add($"{p.Name}[{i}]");
            }
            else if (x is ShipsTable.Ship[] sx && y is ShipsTable.Ship[] sy)
            {
                for (int i = 0; i < sx.Length; i++)
                {
                    var (s, t) = (sx[i], sy[i]);
                    if (s.Price != t.Price) diff.Add($"{s.ObjectName}.Price");
                    if (s.PowerMult != t.PowerMult) diff.Add($"{s.ObjectName}.PowerMult");
                    if (s.SpeedMult != t.SpeedMult) diff.Add($"{s.ObjectName}.SpeedMult");
                    if (s.TouchSpeed != t.TouchSpeed) diff.Add($"{s.ObjectName}.TouchSpeed");
                    if (s.Shield != t.Shield) diff.Add($"{s.ObjectName}.Shield");
                    // Number and name share one entry, so a tuning that disturbed which ship is
                    // which would show up as a difference no test expects.
                    if (s.Number != t.Number || s.DisplayName != t.DisplayName) diff.Add($"{s.ObjectName}.identity");
                    // A gun is compared as a whole: a changed rate is reported as Guns[0], without
                    // saying which of its values moved.
                    for (int g = 0; g < s.Guns.Length; g++)
                        if (s.Guns[g] != t.Guns[g]) diff.Add($"{s.ObjectName}.Guns[{g}]");
                }
            }
            else if (!Equals(x, y))
            {
                // Both values are boxed here, so != would compare references and report equal
                // numbers as different. Equals compares what is in the boxes.
                diff.Add(p.Name);
            }
        }

        return diff;
    }

    [Fact]
    public void A_json_file_changes_exactly_the_entries_it_names()
    {
        // The comment and the trailing comma are part of the test: strict JSON allows neither, and
        // a hand-written file may have both.
        var t = Parse("""
            {
              // prices in proportion, say
              "prices": { "first_power": 300, "late_step": 1.2 },
              "ships": { "ship7": { "price": 900, "shield": true, "guns": [ { "rate": 3.5 } ] } },
              "levels": { "12": 31 },
              "spawn": { "line_seconds": 2.5 },
              "boosters": { "seconds_flat": 4 },
            }
            """, json: true);
        // Reflection promises no order of properties, so both lists are sorted the same way before
        // they are compared. A name too many fails as surely as one missing.
        Assert.Equal(
            new[] { "FirstPowerPrice", "LateStep", "Levels[12]", "LineSeconds", "BoosterSecondsFlat", "ship7.Price", "ship7.Shield", "ship7.Guns[0]" }.Order(StringComparer.Ordinal),
            Differences(GameTables.Shipped, t.Tables).Order(StringComparer.Ordinal));
        Assert.Equal(300f, t.Tables.FirstPowerPrice);
        // Ships are indexed by their place in the table, not by their number: ship7 stands at
        // index 1.
        Assert.Equal(900L, t.Tables.Ships[1].Price);
        Assert.Equal(3.5f, t.Tables.Ships[1].Guns[0].Rate);
        // The text gives only this gun's rate, so its speed must still be the shipped one: a
        // partly filled gun is laid over the old gun and does not replace it.
        Assert.Equal(GameTables.Shipped.Ships[1].Guns[0].Speed, t.Tables.Ships[1].Guns[0].Speed);
        Assert.Equal(31f, t.Tables.Levels[12]);
        // One override for each value in the text: two prices, three on ship7, one level, one
        // spawn time and one booster time.
        Assert.Equal(8, t.Overrides.Count);
        // The shipped tables are untouched.
        Assert.Equal(200f, GameTables.Shipped.FirstPowerPrice);
        Assert.Equal(1200L, GameTables.Shipped.Ships[1].Price);
    }

    [Fact]
    public void A_csv_file_says_the_same_and_the_labs_own_copy_reads_back_to_it()
    {
        // Here the gun's rate comes before the shield; the JSON below has them the other way
        // round. Equal ToCsv and Digest therefore also show that the order of entries in the file
        // does not count.
        var csv = Parse("table,key,value\n# a comment\nprices,first_power,300\nships,ship7.guns.0.rate,3.5\nships,ship7.shield,true\nlevels,12,31\n", json: false);
        var json = Parse("""{ "prices": { "first_power": 300 }, "ships": { "ship7": { "shield": true, "guns": [ { "rate": 3.5 } ] } }, "levels": { "12": 31 } }""", json: true);
        Assert.Equal(csv.ToCsv(), json.ToCsv());
        Assert.Equal(csv.Digest, json.Digest);
        var again = Parse(csv.ToCsv(), json: false);
        Assert.Empty(Differences(csv.Tables, again.Tables));
        // Keeps the check above from passing emptily: two table sets that had both ignored their
        // text would be equal too.
        Assert.NotEmpty(Differences(GameTables.Shipped, again.Tables));
        Assert.Empty(Differences(GameTables.Shipped, Parse("table,key,value\n", json: false).Tables));
    }

    /// <summary>
    /// Each row breaks one rule, and its last argument is the part of the message that names the
    /// culprit. Guns count from 0, so the three empty objects pass as guns 0 to 2 without changing
    /// anything, and the fourth is the gun 3 that ship7 lacks. JSON tells the text "300" from the
    /// number 300 and refuses the first. Zero is refused as well as negative numbers where a value
    /// must be above 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "price": { "first_power": 300 } }""", true, "no table 'price'")]
    [InlineData("""{ "prices": { "first_pow": 300 } }""", true, "no key 'prices.first_pow'")]
    [InlineData("""{ "prices": { "first_power": "300" } }""", true, "prices.first_power takes a number, not \"300\"")]
    [InlineData("""{ "prices": { "first_power": -1 } }""", true, "prices.first_power takes a number above 0")]
    [InlineData("""{ "ships": { "ship11": { "price": 5 } } }""", true, "no ship 'ship11'")]
    [InlineData("""{ "ships": { "ship7": { "price": 12.5 } } }""", true, "ships.ship7.price takes a whole number")]
    [InlineData("""{ "ships": { "ship7": { "shield": 1 } } }""", true, "ships.ship7.shield takes true or false, not 1")]
    [InlineData("""{ "ships": { "ship7": { "guns": [ {}, {}, {}, { "rate": 2 } ] } } }""", true, "no gun 3 on ship7")]
    [InlineData("""{ "ships": { "ship7": { "colour": 2 } } }""", true, "no key 'ships.ship7.colour'")]
    [InlineData("""{ "levels": { "51": 230 } }""", true, "no key 'levels.51'")]
    [InlineData("""{ "spawn": { "line_seconds": 0 } }""", true, "spawn.line_seconds takes a number above 0")]
    [InlineData("""{ "boosters": 6 }""", true, "'boosters' needs its keys")]
    [InlineData("""[1, 2]""", true, "one JSON object of tables")]
    [InlineData("""{ "prices": """, true, "not JSON")]
    [InlineData("prices,first_power,300\nprices,first_power,310\n", false, "prices.first_power is given twice")]
    [InlineData("prices,first_power\n", false, "line 1: a line is table,key,value")]
    [InlineData("boosters,seconds,long\n", false, "boosters.seconds takes a number, not long")]
    public void A_file_naming_an_unknown_entry_or_a_value_of_the_wrong_kind_is_refused_in_one_line_naming_it(string text, bool json, string expected)
    {
        Assert.False(Tuning.TryParse(text, json, "what-if.txt", "tuned", out _, out string error));
        // The message opens with the source name handed to TryParse, so the reader knows which
        // file to mend.
        Assert.StartsWith("what-if.txt: ", error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_missing_or_huge_file_is_refused_in_one_line()
    {
        using var folder = new TempFolder();
        Assert.False(Tuning.TryLoad(folder.File("none.json"), "tuned", out _, out string error));
        Assert.Contains("no such tuning file", error);
        // 2 << 20 is 2,097,152 characters. A line starting with # is a comment and would parse, so
        // only the size can be the reason for the refusal.
        File.WriteAllText(folder.File("big.csv"), new string('#', 2 << 20));
        Assert.False(Tuning.TryLoad(folder.File("big.csv"), "tuned", out _, out error));
        Assert.Contains("too big", error);
    }

    [Fact]
    public void The_game_plays_the_tables_of_a_what_if_and_a_later_launch_the_shipped_ones()
    {
        // Level 14's product (power 3 × attack-speed value 12 = 36) moved: 36 is then in no row, level 51.
        var t = Parse("""
            { "levels": { "14": 37 }, "boosters": { "seconds": 4.5 }, "ships": { "ship7": { "price": 777 } },
              "prices": { "first_power": 300, "early_step": 2 } }
            """, json: true).WithLabel("whatif-test");
        // Registration has to come before Play, because the plan carries only the label and not
        // the tables.
        Tuning.Register(t);
        var plan = new RunPlan(0, PilotKind.Idle, 3, 5, "ship1", GameMode.ThreeDimensional, 5, 3f, Tuning: "whatif-test");
        (int Level, float Booster, float Product, long Ship7) seen = default;
        // The values are copied out in the callback and asserted afterwards, since they belong to
        // the running game.
        LabRun.Play(plan, beforeClose: rt =>
        {
            var s = Statics.instance!;
            // The run flies ship1, so ship7 may be switched off; the search has to include
            // inactive objects.
            var ship7 = rt.FindObjectsOfType<ShipStats>(includeInactive: true).First(x => x.ShipNumber == 7);
            seen = (s.upgrade, s.BoosterEffectDuration, s.ASPOWERMULT, (long)ship7.ThreeDPrice);
        });
        // The product stays 36, as power and speed are unchanged, but entry 14 now holds 37.
        // Nothing matches 36 any more and the level comes out as 51.
        Assert.Equal((51, 4.5f, 36f, 777L), seen);

        var prices = PriceTables.FromShop(t);
        // The first price is 300 and the early step 2, so the next ones are 300 × 2 = 600 and 600
        // × 2 = 1200.
        Assert.Equal([300f, 600f, 1200f], prices.Power[..3]);
        Assert.Equal(777L, prices.Ships[1].Price);

        // The same run on the shipped tables, after it.
        LabRun.Play(plan with { Tuning = Tuning.ShippedLabel }, beforeClose: rt =>
        {
            var s = Statics.instance!;
            var ship7 = rt.FindObjectsOfType<ShipStats>(includeInactive: true).First(x => x.ShipNumber == 7);
            seen = (s.upgrade, s.BoosterEffectDuration, s.ASPOWERMULT, (long)ship7.ThreeDPrice);
        });
        // With the shipped tables 36 matches entry 14 again, and booster time and price are back
        // as well.
        Assert.Equal((14, 6f, 36f, 1200L), seen);
        // The shipped step is 1.6: 200 × 1.6 = 320 and 320 × 1.6 = 512.
        Assert.Equal([200f, 320f, 512f], PriceTables.FromShop().Power[..3]);
    }

    /// <summary>
    /// The plan counts speed in steps, while the game saves the attack-speed value, which in these
    /// rows is 2 × step + 2: step 5 is saved as 12. The product is power times that value, 3 × 12 =
    /// 36, and the level is looked up from it.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4, 4f, 0)]
    [InlineData(3, 5, 3, 12, 36f, 14)]
    [InlineData(2, 7, 2, 16, 32f, 13)]
    [InlineData(10, 10, 10, 22, 220f, 50)]
    public void A_run_plays_the_progress_state_its_row_names(int power, int speed, int savedPower, int savedSpeed, float product, int level)
    {
        var plan = new RunPlan(0, PilotKind.Idle, power, speed, "ship7", GameMode.ThreeDimensional, 9, 2f);
        (int, int, float, int, string) seen = default;
        var row = LabRun.Play(plan, beforeClose: rt => seen = (
            rt.Store.GetInt("PowerUpgrade"), rt.Store.GetInt("SpeedUpgrade"), Statics.instance!.ASPOWERMULT, Statics.instance.upgrade, Statics.instance.CurrentShip!.Name));
        Assert.Equal((savedPower, savedSpeed, product, level, "ship7"), seen);
        // The row keeps the steps as the plan gave them, not the values the game saved.
        Assert.Equal((power, speed, "ship7"), (row.Plan.Power, row.Plan.Speed, row.Plan.Ship));
    }

    /// <summary>
    /// Each row pairs a key with a ship and a view in which the game uses it: the flat keys need
    /// the flat view, and the slow-field ones are read with ship9. The last argument selects what
    /// Read looks at.
    /// </summary>
    [Theory]
    [InlineData("spawn", "line_seconds", 2.5f, "ship1", "perspective", "line seconds")]
    [InlineData("spawn", "line_seconds_flat", 3.5f, "ship1", "flat", "line seconds")]
    [InlineData("spawn", "slow_field_line_seconds", 4.4f, "ship9", "perspective", "line seconds")]
    [InlineData("spawn", "slow_field_line_seconds_flat", 6.5f, "ship9", "flat", "line seconds")]
    [InlineData("spawn", "bomb_seconds", 0.9f, "ship8", "perspective", "bomb cycle")]
    [InlineData("spawn", "shotgun_seconds", 0.45f, "ship10", "perspective", "main gun cycle")]
    [InlineData("boosters", "seconds", 4f, "ship1", "perspective", "booster seconds")]
    [InlineData("boosters", "seconds_flat", 5f, "ship1", "flat", "booster seconds")]
    [InlineData("ships", "ship4.power_mult", 2.5f, "ship4", "perspective", "power mult")]
    [InlineData("ships", "ship4.speed_mult", 1.1f, "ship4", "perspective", "speed mult")]
    [InlineData("ships", "ship1.guns.0.speed", 30f, "ship1", "perspective", "main gun speed")]
    [InlineData("ships", "ship1.guns.0.size", 0.3f, "ship1", "perspective", "main gun size")]
    public void Each_entry_of_a_what_if_reaches_the_game(string table, string key, float value, string ship, string view, string probe)
    {
        string label = "probe-" + table + "-" + key.Replace('.', '-').Replace('_', '-');
        // The cut to 32 characters gives both slow_field rows the label
        // "probe-spawn-slow-field-line-seco". Registering a label again must therefore replace its
        // tables, or the later of the two rows would play the earlier one's.
        label = label[..Math.Min(32, label.Length)];
        // The invariant culture keeps the decimal point. Under a culture with a decimal comma, 2.5
        // would be written 2,5 and split into two CSV fields.
        Assert.True(Tuning.TryParse($"{table},{key},{value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}\n", false, "t", label, out var t, out string error), error);
        Tuning.Register(t);
        var plan = new RunPlan(0, PilotKind.Idle, 1, 1, ship, RunPlan.ParseView(view), 3, 2f, Tuning: label);
        float Read(Blockfire.Platform.Runtime rt)
        {
            var own = rt.FindObjectsOfType<ShipStats>(includeInactive: true).First(x => x.GameObject.Name == ship);
            // Looks for the gun below the row's own ship only. A row must name a ship that has the
            // gun, or the lookup ends in a null reference.
            Blockfire.Platform.Particles.ParticleSystem Gun(string child) => own.Transform.Find(child)!.GameObject.GetComponent<Blockfire.Platform.Particles.ParticleSystem>()!;
            return probe switch
            {
                "line seconds" => Statics.BoxSpawnInterval,
                "bomb cycle" => Gun(SelectSpaceship.LeftBomber).Main.Duration,
                "main gun cycle" => Gun(SelectSpaceship.MainGun).Main.Duration,
                "booster seconds" => Statics.instance!.BoosterEffectDuration,
                "power mult" => own.powerMult,
                "speed mult" => own.speedMult,
                "main gun speed" => Gun(SelectSpaceship.MainGun).Main.StartSpeed,
                "main gun size" => Gun(SelectSpaceship.MainGun).Main.StartSize,
                _ => throw new ArgumentException(probe),
            };
        }

        // Two runs that differ in nothing but the tables. The second guards the row itself: a
        // value equal to the shipped one would pass the first check even if the entry never
        // reached the game.
        float tuned = 0, shipped = 0;
        LabRun.Play(plan, beforeClose: rt => tuned = Read(rt));
        LabRun.Play(plan with { Tuning = Tuning.ShippedLabel }, beforeClose: rt => shipped = Read(rt));
        Assert.Equal(value, tuned);
        Assert.NotEqual(value, shipped);
    }
}
