namespace Feria.Engine.Codes;

/// <summary>What a decoder read in a camera picture: the code's text and its format.</summary>
public sealed record DecodedCode(string Text, CodeFormats Format);
