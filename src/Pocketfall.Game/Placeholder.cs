namespace Pocketfall.Game; internal static class Placeholder {}
