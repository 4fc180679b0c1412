/*
 * Fills buffers from a seeded Random, so a given size and seed repeat the same bytes on the same
 * runtime. Create cuts the buffer into blocks, draws a kind for each and has Text or Records write
 * into the block's span in place; Module uses Text alone. All draws of a run come from one Random,
 * so adding or reordering a draw changes everything generated after it.
 */
using System.Buffers.Binary;
using System.Text;

namespace CodecBench;

/// <summary>Deterministic test data: Lua-like text, structured binary records and some noise, in 64 KiB blocks.</summary>
internal static class MixedData
{
    private static readonly string[] Words =
    [
        "local", "function", "end", "return", "if", "then", "else", "for", "in", "pairs", "ipairs", "self", "nil",
        "true", "false", "and", "or", "not", "while", "do", "require", "table.insert", "string.format", "math.floor",
        "GameContext", "LoadingPage", "SetProgress", "OnUpdate", "hero", "skill", "damage", "cooldown", "buff", "level",
        "config", "item_list", "reward", "count", "value", "index", "player", "battle", "scene", "view", "ctrl", "model",
    ];

    public static byte[] Create(int size, int seed)
    {
        var random = new Random(seed);
        var data = new byte[size];
        var at = 0;
        while (at < size)
        {
            // The last block takes what is left: 100 KiB gives one block of 65,536 bytes and one
            // of 36,864.
            var block = data.AsSpan(at, Math.Min(64 * 1024, size - at));
            // Of the ten values drawn, 0 to 4 give text, 5 to 8 records and 9 noise, so about 50,
            // 40 and 10 percent of the blocks.
            switch (random.Next(10))
            {
                case < 5:
                    Text(block, random);
                    break;
                case < 9:
                    Records(block, random);
                    break;
                default:
                    random.NextBytes(block);
                    break;
            }
            at += block.Length;
        }
        return data;
    }

    /// <summary>One Lua-like module of about <paramref name="size"/> bytes.</summary>
    public static byte[] Module(int size, Random random)
    {
        var bytes = new byte[size];
        Text(bytes, random);
        return bytes;
    }

    private static void Text(Span<byte> block, Random random)
    {
        var text = new StringBuilder(block.Length + 64);
        while (text.Length < block.Length)
        {
            text.Append(' ', random.Next(0, 3) * 4);
            for (var i = random.Next(2, 9); i > 0; i--)
            {
                text.Append(Words[random.Next(Words.Length)]).Append(random.Next(6) == 0 ? $"({random.Next(1000)}) " : " ");
            }
            text.Append('\n');
        }
        // The last line usually runs past the block and is cut off here. Words and punctuation are
        // all ASCII, so one character is one byte and the block is filled exactly.
        Encoding.ASCII.GetBytes(text.ToString(0, block.Length), block);
    }

    private static void Records(Span<byte> block, Random random)
    {
        var id = random.Next(1_000_000);
        // Writes whole 16-byte records only; a tail shorter than 16 bytes keeps the zeros of the
        // new array.
        for (var i = 0; i + 16 <= block.Length; i += 16)
        {
            BinaryPrimitives.WriteInt32LittleEndian(block[i..], id++);
            BinaryPrimitives.WriteInt32LittleEndian(block[(i + 4)..], random.Next(100));
            BinaryPrimitives.WriteSingleLittleEndian(block[(i + 8)..], (float)(random.NextDouble() * 10));
            BinaryPrimitives.WriteInt32LittleEndian(block[(i + 12)..], 0x3F800000);
        }
    }
}
