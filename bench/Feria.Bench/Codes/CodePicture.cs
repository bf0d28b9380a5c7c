using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Bench.Codes;

/// <summary>One grey picture the decoders are compared on, and the text it shows (none for a picture without a code).</summary>
internal sealed record CodePicture(string Set, string Name, CodeMode Mode, Mat Gray, string? Expected);
