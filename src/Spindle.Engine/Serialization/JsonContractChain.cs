using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Spindle.Engine;

/// <summary>
/// The contracts of one JSON format, gathered from the generated contexts each assembly adds for its own
/// types; the first context that knows a type gives its contract. A type no context knows falls back to
/// reflection where the runtime has it (the JIT build, tests); a native build has none, so a type missing
/// from every context fails there with the serializer's own "metadata was not provided" error.
/// </summary>
internal sealed class JsonContractChain : IJsonTypeInfoResolver
{
    private readonly Lock _lock = new();
    private readonly Action<JsonTypeInfo> _shape;
    private readonly Action<JsonTypeInfo>? _adaptGenerated;
    private IJsonTypeInfoResolver? _reflection;
    private IJsonTypeInfoResolver[] _contexts = [];

    /// <param name="shape">Reshapes every contract, generated or reflected, into the format's own.</param>
    /// <param name="adaptGenerated">Makes a generated contract read the format as the reflected one does, or refuses it.</param>
    public JsonContractChain(Action<JsonTypeInfo> shape, Action<JsonTypeInfo>? adaptGenerated = null)
    {
        _shape = shape;
        _adaptGenerated = adaptGenerated;
    }

    public void Add(IJsonTypeInfoResolver contracts)
    {
        ArgumentNullException.ThrowIfNull(contracts);
        lock (_lock)
        {
            if (Array.IndexOf(_contexts, contracts) < 0)
                _contexts = [.. _contexts, contracts];
        }
    }

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        foreach (var contracts in _contexts)
        {
            if (contracts.GetTypeInfo(type, options) is { } info)
            {
                _adaptGenerated?.Invoke(info);
                _shape(info);
                return info;
            }
        }

        if (!ReflectionJson.IsEnabled)
            return null;
        var reflected = Reflection().GetTypeInfo(type, options);
        if (reflected is not null)
            _shape(reflected);
        return reflected;
    }

    [RequiresUnreferencedCode("Reflection contracts need the types' members kept.")]
    [RequiresDynamicCode("Reflection contracts make code at run time.")]
    private IJsonTypeInfoResolver Reflection()
    {
        lock (_lock)
            return _reflection ??= new DefaultJsonTypeInfoResolver();
    }
}
