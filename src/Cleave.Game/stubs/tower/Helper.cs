/*
 * Shuffles an array in place from the last slot down; arrays shorter than two stay unchanged.
 */
using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the util helpers land.
public static class Helper
{
    public static void ShuffleArray<T>(T[] array)
    {
        for (var i = array.Length - 1; i >= 1; i--)
        {
            var j = GameRandom.Range(0, i);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }
}
