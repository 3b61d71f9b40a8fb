/*
 * Fills a scene with a camera and 200 sprites, each with an endless scale tween and a Bobber that
 * has both a per-frame update and an endless coroutine, so every frame gives the engine steady
 * work.
 */
using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Bench;

/// <summary>The engine's own figure: 200 objects with running tweens and routines.</summary>
internal static class SyntheticScene
{
    public static void Build()
    {
        new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Block " + i);
            // Lays out 20 rows of 10: i = 0 lands at (-5, -10) and i = 199 at (4, 9).
            go.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 10, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Shape = SpriteShape.RoundedRect;
            sr.Color = Color.FromBytes((byte)(i * 7), 120, 200);
            go.AddComponent<Bobber>();
            go.Transform.TweenScale(1.2f, 0.5f + i % 5 * 0.1f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
        }
    }

    private sealed class Bobber : Component
    {
        /// <summary>
        /// One wait object serves all the routines, so looping allocates no new one.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.25f);
        private float _phase;

        protected override void Start() => StartCoroutine(Loop());

        protected override void Update()
        {
            _phase += Time.deltaTime;
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait;
                yield return null;
            }
        }
    }
}
