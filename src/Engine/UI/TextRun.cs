/*
 * Pairs a piece of label text with its colour; PlainText joins these in order.
 */
using System.Numerics;

namespace Engine.UI;

public readonly record struct TextRun(string Text, Vector4 Color);
