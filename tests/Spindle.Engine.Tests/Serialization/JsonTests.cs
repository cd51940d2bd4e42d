/*
 * Pins down the Json helper's behaviour on reflected types: which members it writes and in what
 * order, how values look as text, and what reading does with missing, unknown or bad input. Tests
 * build one of the nested shapes at the end of the class, pass it through Json and compare exact
 * text or single fields. Reading is covered in three ways: making a new object, overwriting an
 * existing one, and the Try form that returns the error as text. The shapes' initial values
 * matter, since several assertions rely on a default surviving.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Spindle.Engine.Tests.Serialization;

public sealed class JsonTests
{
    [Fact]
    public void Writes_public_instance_fields_only_base_first_in_declaration_order()
    {
        var value = new Derived { Zeta = 1, Alpha = 2, Mid = "m", First = 3 };

        // Base fields Zeta and Alpha precede Mid and First. Shared, Constant, Property, Fixed,
        // Ignored and _hidden all hold values or defaults but must not appear.
        Assert.Equal("""{"Zeta":1,"Alpha":2,"Mid":"m","First":3}""", Json.ToJson(value));
    }

    [Fact]
    public void Writes_booleans_enums_floats_and_text_in_their_plain_forms()
    {
        // Fast is the third name, so it is written as 2. The floats use their shortest round-trip
        // form (1/3 gives 0.33333334), and accented letters and angle brackets stay unescaped.
        var value = new Forms { On = true, Off = false, Mode = Mode.Fast, Ratio = 0.1f, Third = 1f / 3f, Broken = float.NaN, Far = float.NegativeInfinity, Text = "é☃ \"q\" <a&b>" };

        Assert.Equal(
            """{"On":true,"Off":false,"Mode":2,"Ratio":0.1,"Third":0.33333334,"Broken":"NaN","Far":"-Infinity","Text":"é☃ \"q\" <a&b>"}""",
            Json.ToJson(value));
    }

    [Fact]
    public void Pretty_output_is_indented_and_reads_back_the_same()
    {
        var pretty = Json.ToJson(new Base { Zeta = 4, Alpha = 5 }, prettyPrint: true);

        // Line endings are normalised so that the comparison does not depend on the platform's
        // newline.
        Assert.Equal("{\n  \"Zeta\": 4,\n  \"Alpha\": 5\n}", pretty.ReplaceLineEndings("\n"));
        Assert.Equal(5, Json.FromJson<Base>(pretty).Alpha);
    }

    [Fact]
    public void Nested_objects_lists_arrays_and_non_finite_floats_round_trip()
    {
        var value = new Level
        {
            Title = "tunnel ünï",
            Spawn = new Vector3(1.5f, -2f, 3.25f),
            Boss = new Enemy { Health = 9, Tags = ["big"] },
            Waves = [new Enemy { Health = 1 }, new Enemy { Health = 2, Tags = ["fast", "red"] }],
            Speeds = [0.1f, float.PositiveInfinity, float.NaN, -0f],
            Flags = [true, false],
        };

        var copy = Json.FromJson<Level>(Json.ToJson(value));

        Assert.Equal("tunnel ünï", copy.Title);
        Assert.Equal(value.Spawn, copy.Spawn);
        Assert.Equal(9, copy.Boss!.Health);
        Assert.Equal(["big"], copy.Boss.Tags);
        Assert.Equal([1, 2], copy.Waves.Select(w => w.Health));
        Assert.Equal(["fast", "red"], copy.Waves[1].Tags);
        // Compared as bits because -0f equals 0f as a number; only the sign bit shows that it
        // survived the trip.
        Assert.Equal(value.Speeds.Select(BitConverter.SingleToInt32Bits), copy.Speeds.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal([true, false], copy.Flags);
        Assert.Equal(value.Title, ((Level)Json.FromJson(Json.ToJson(value), typeof(Level))!).Title);
    }

    [Fact]
    public void Missing_members_keep_constructor_defaults_and_unknown_or_miscased_members_are_ignored()
    {
        // Count is a field and is set. The miscased "label" does not match Label, Extra is skipped
        // with all it nests, and Prop is a property, so it keeps 1.
        var value = Json.FromJson<PrivatelyMade>("""{"Count":3,"label":"lower","Extra":{"deep":[1]},"Prop":9}""");

        Assert.Equal(3, value.Count);
        Assert.Equal("from constructor", value.Label);
        Assert.Equal(1, value.Prop);
    }

    [Fact]
    public void Overwrite_sets_the_named_fields_and_keeps_the_rest()
    {
        var target = new Enemy { Health = 5, Speed = 2.5f, Tags = ["old"] };

        Json.FromJsonOverwrite("""{"Health":8,"Unknown":1,"Tags":["new"]}""", target);

        Assert.Equal(8, target.Health);
        Assert.Equal(2.5f, target.Speed);
        // The list is replaced, not added to: the old entry is gone.
        Assert.Equal(["new"], target.Tags);
    }

    /// <summary>
    /// The first two cases hold a valid Health of 8 before the fault, yet the target must keep 5.
    /// Values may therefore reach the target only once the whole text has been read.
    /// </summary>
    [Theory]
    [InlineData("""{"Health":8,"Speed":"fast"}""", "\"Speed\"")]
    [InlineData("""{"Health":8""", "line 1")]
    [InlineData("[1]", "expected an object")]
    public void A_bad_overwrite_changes_nothing(string json, string expectedInMessage)
    {
        var target = new Enemy { Health = 5, Speed = 2.5f };

        var error = Assert.Throws<FormatException>(() => Json.FromJsonOverwrite(json, target));

        Assert.Contains(expectedInMessage, error.Message);
        Assert.Equal(5, target.Health);
        Assert.Equal(2.5f, target.Speed);
    }

    [Theory]
    [InlineData("", "line 1, byte 1", "does not contain any JSON")]
    [InlineData("{\"Health\": 1,\n  \"Speed\": ]\n}", "line 2, byte 12", "invalid start of a value")]
    [InlineData("{\"Health\": \"lots\"}", "at $.Health", "could not be converted")]
    [InlineData("{\"Health\": 1", "line 1", "Enemy")]
    public void Bad_json_throws_a_format_exception_saying_where_and_what(string json, string where, string what)
    {
        var error = Assert.Throws<FormatException>(() => Json.FromJson<Enemy>(json));

        Assert.Contains(where, error.Message);
        Assert.Contains(what, error.Message);
        // LineNumber is the wording the JSON library puts in its own messages; the position must
        // be retold in the form checked above.
        Assert.DoesNotContain("LineNumber", error.Message);
        Assert.Throws<FormatException>(() => Json.FromJson(json, typeof(Enemy)));
    }

    [Fact]
    public void TryFromJson_reports_instead_of_throwing()
    {
        // Exactly one out value is filled: the object on success with a null error, or the error
        // text on failure with a null object.
        Assert.True(Json.TryFromJson<Enemy>("""{"Health":4}""", out var good, out var noError));
        Assert.Equal(4, good!.Health);
        Assert.Null(noError);

        Assert.False(Json.TryFromJson<Enemy>("{oops", out var bad, out var error));
        Assert.Null(bad);
        Assert.Contains("line 1", error);
    }

    public class Base
    {
        public static int Shared = 7;
        public const int Constant = 8;
        public int Zeta;
        public int Alpha;

        public int Property { get; set; } = 6;
    }

    public sealed class Derived : Base
    {
        /// <summary>
        /// Readonly fields are left out of the JSON, unlike the plain fields beside it.
        /// </summary>
        public readonly int Fixed = 9;
        public string Mid = "";
        public int First;
        [JsonIgnore]
        public int Ignored;
#pragma warning disable CS0414 // Assigned but never read: it is here to prove private fields are left out.
        private int _hidden = 10;
#pragma warning restore CS0414
    }

    public enum Mode
    {
        Slow,
        Normal,
        Fast,
    }

    public sealed class Forms
    {
        public bool On;
        public bool Off;
        public Mode Mode;
        public float Ratio;
        public float Third;
        public float Broken;
        public float Far;
        public string Text = "";
    }

    public sealed class Enemy
    {
        public int Health;
        public float Speed;
        /// <summary>
        /// Starts empty rather than null, so an enemy whose JSON has no Tags still has a usable
        /// list.
        /// </summary>
        public List<string> Tags = [];
    }

    public sealed class Level
    {
        public string Title = "";
        public Vector3 Spawn;
        public Enemy? Boss;
        public List<Enemy> Waves = [];
        public float[] Speeds = [];
        public bool[] Flags = [];
    }

    public sealed class PrivatelyMade
    {
        public int Count = 1;
        public string Label;

        /// <summary>
        /// Private on purpose for the test: reading must be able to call it, since Label gets its
        /// value nowhere else when the JSON leaves it out.
        /// </summary>
        private PrivatelyMade()
        {
            Label = "from constructor";
        }

        public int Prop { get; set; } = 1;
    }
}
