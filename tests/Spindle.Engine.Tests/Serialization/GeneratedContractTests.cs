/*
 * Runs the Json helper over contracts from GeneratedShapesContext and compares exact text, then
 * overwrites an existing object through the same path. The static constructor registers the
 * context, and the theory confirms that the contract came from it before checking any output. The
 * context needs IncludeFields because the serializer skips fields by default, and a
 * JsonSerializable entry for each root type; GeneratedEnemy is reached through GeneratedLevel.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Spindle.Engine.Tests.Serialization;

/// <summary>
/// Contracts a JsonSerializerContext generates, added with <see cref="Json.AddContracts"/>, write and read
/// exactly what reflected ones do (the same shapes as <see cref="JsonTests"/>, through the generated path).
/// </summary>
public sealed class GeneratedContractTests
{
    /// <summary>
    /// A static constructor runs before the first test instance or use of Written, so the contracts
    /// are in place before Json handles these types here.
    /// </summary>
    static GeneratedContractTests() => Json.AddContracts(GeneratedShapesContext.Default);

    /// <summary>
    /// Pairs a value with its exact JSON. Base fields come first, the enum is written as its number
    /// (Fast is 2), non-finite floats become strings, and an unset Boss is written as null.
    /// </summary>
    public static TheoryData<object, string> Written => new()
    {
        { new GeneratedDerived { Zeta = 1, Alpha = 2, Mid = "m", First = 3 }, """{"Zeta":1,"Alpha":2,"Mid":"m","First":3}""" },
        {
            new GeneratedForms { On = true, Mode = GeneratedMode.Fast, Ratio = 0.1f, Third = 1f / 3f, Broken = float.NaN, Far = float.NegativeInfinity, Text = "é☃ \"q\" <a&b>" },
            """{"On":true,"Off":false,"Mode":2,"Ratio":0.1,"Third":0.33333334,"Broken":"NaN","Far":"-Infinity","Text":"é☃ \"q\" <a&b>"}"""
        },
        {
            new GeneratedLevel { Title = "ü", Spawn = new Vector3(1, 2, 3), Waves = [new GeneratedEnemy { Health = 4, Tags = ["a"] }], Speeds = [0.5f] },
            """{"Title":"ü","Spawn":{"X":1,"Y":2,"Z":3},"Boss":null,"Waves":[{"Health":4,"Speed":0,"Tags":["a"]}],"Speeds":[0.5]}"""
        },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Generated_contracts_write_and_read_what_reflected_ones_do(object value, string expected)
    {
        // Without this check the test could pass through reflected contracts and prove nothing
        // about the generated ones.
        Assert.Same(GeneratedShapesContext.Default, Json.Options.GetTypeInfo(value.GetType()).OriginatingResolver);
        Assert.Equal(expected, Json.ToJson(value));
        // Writing the value that was read back compares the whole object as text, so the shapes
        // need no equality of their own.
        Assert.Equal(expected, Json.ToJson(Json.FromJson(expected, value.GetType())));
    }

    [Fact]
    public void Overwriting_through_a_generated_contract_sets_only_the_named_fields()
    {
        var target = new GeneratedDerived { Zeta = 1, Alpha = 2, Mid = "kept" };

        Json.FromJsonOverwrite("""{"Alpha":5,"First":6,"Property":7,"Fixed":8}""", target);

        // Alpha and First take 5 and 6, while Zeta and Mid keep their values. Property stays at
        // its default 6 although the text says 7, and Fixed stays 9 although it says 8.
        Assert.Equal((1, 5, "kept", 6, 6, 9), (target.Zeta, target.Alpha, target.Mid, target.First, target.Property, target.Fixed));
        Assert.Contains("\"First\"", Assert.Throws<FormatException>(() => Json.FromJsonOverwrite("""{"First":"six"}""", target)).Message);
    }

    /// <summary>
    /// Mixes two instance fields with a static, a constant and a property, which must stay out of
    /// the JSON.
    /// </summary>
    public class GeneratedBase
    {
        public static int Shared = 7;
        public const int Constant = 8;
        public int Zeta;
        public int Alpha;

        public int Property { get; set; } = 6;
    }

    public sealed class GeneratedDerived : GeneratedBase
    {
        /// <summary>
        /// Readonly, so it is neither written nor set when reading.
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

    /// <summary>
    /// Written as numbers: Slow 0, Normal 1, Fast 2. Reordering the names changes the expected
    /// JSON.
    /// </summary>
    public enum GeneratedMode
    {
        Slow,
        Normal,
        Fast,
    }

    public sealed class GeneratedForms
    {
        public bool On;
        public bool Off;
        public GeneratedMode Mode;
        public float Ratio;
        public float Third;
        public float Broken;
        public float Far;
        public string Text = "";
    }

    public sealed class GeneratedEnemy
    {
        public int Health;
        public float Speed;
        public List<string> Tags = [];
    }

    public sealed class GeneratedLevel
    {
        public string Title = "";
        public Vector3 Spawn;
        public GeneratedEnemy? Boss;
        public List<GeneratedEnemy> Waves = [];
        public float[] Speeds = [];
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(GeneratedContractTests.GeneratedDerived))]
[JsonSerializable(typeof(GeneratedContractTests.GeneratedForms))]
[JsonSerializable(typeof(GeneratedContractTests.GeneratedLevel))]
internal sealed partial class GeneratedShapesContext : JsonSerializerContext
{
}
