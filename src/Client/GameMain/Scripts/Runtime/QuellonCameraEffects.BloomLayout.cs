public sealed partial class QuellonCameraEffects
{
    private sealed partial class EffectPass
    {
        /// <summary>
        /// Sizes of the bloom pyramid for a camera of W by H, in single precision as the shaders were
        /// tuned for: level 0 is the camera scaled to the limit (at most half size, at least 1 pixel),
        /// each further level halves it, and the level count follows its largest dimension.
        /// </summary>
        internal readonly record struct BloomLayout(int Width, int Height, int Iterations, float SampleScale, float Logs)
        {
            public const int MaxLevels = 10;

            public (int Width, int Height) LevelSize(int level) => (System.Math.Max(1, Width >> level), System.Math.Max(1, Height >> level));

            public static BloomLayout Compute(int width, int height, int limit, float diffusion)
            {
                var largest = System.Math.Max(width, height);
                var scale = (float)limit / (float)largest;
                if (scale > 0.5f) scale = 0.5f; // a NaN fails the test and stays NaN: the sizes below turn it into 1
                var bw = Size(scale * (float)width);
                var bh = Size(scale * (float)height);
                var l = (float)(System.Math.Log(System.Math.Max(bw, bh)) / System.Math.Log(2));
                var logs = (diffusion + l) - 10f;
                var floor = System.MathF.Floor(logs);
                var iterations = !float.IsFinite(logs) ? 1 : floor < 1f ? 1 : floor > MaxLevels ? MaxLevels : (int)floor;
                // The unclamped floor: the scale stays in [0.5, 1.5) even when the count was clamped.
                var sampleScale = (logs + 0.5f) - floor;
                return new BloomLayout(bw, bh, iterations, sampleScale, logs);
            }

            private static int Size(float product)
            {
                if (!float.IsFinite(product)) return 1;
                var rounded = System.MathF.Round(product, System.MidpointRounding.ToEven);
                return rounded < 1f ? 1 : (int)rounded;
            }
        }
    }
}
