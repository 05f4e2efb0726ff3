using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Mergefront.Content;

/// <summary>A broken content file: names the file, the line and the key.</summary>
public sealed class ContentException(string file, int line, string key, string problem)
    : Exception($"{file}:{line}: key '{key}': {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Key { get; } = key;
    public string Problem { get; } = problem;
}
