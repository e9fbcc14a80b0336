using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// A burst of small pictures (coins, hearts) that fly out from a point, fall and fade: the wheel's prize as it lands.
/// The pictures are made once and reused, and their directions are fixed rather than drawn, so a burst draws no
/// number from the game's seeded random source. With reduced motion the prize is shown at once, one picture standing
/// still where it landed for the burst's lifetime, with nothing flying or fading.
/// </summary>
public sealed class PrizeBurst : Behaviour
{
    /// <summary>The golden angle, which spreads any number of directions evenly round the circle.</summary>
    private const float SPREAD_RADIANS = 2.39996323f;

    public int count = 16;

    /// <summary>Seconds one burst lasts.</summary>
    public float lifetime = 0.9f;

    /// <summary>The fastest picture's speed, in canvas units a second.</summary>
    public float speed = 900f;

    public float gravity = 1600f;

    public float pictureSize = 64f;

    private readonly List<Image> _pictures = new();
    private readonly List<Vector2> _velocities = new();
    private Vector2 _origin;
    private float _age = -1f;
    private bool _still;

    /// <summary>Whether a burst is under way.</summary>
    public bool IsPlaying => _age >= 0f;

    /// <summary>How many bursts have started, for whoever checks that one came.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts a burst of <paramref name="sprite"/> pictures from <paramref name="origin"/>, in this object's space.</summary>
    public void Play(string sprite, Color tint, Vector2 origin)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        MakePictures();
        _origin = origin;
        _age = 0f;
        PlayCount++;
        _still = AccessOptions.IsReducedMotion();
        for (int i = 0; i < _pictures.Count; i++)
        {
            Image picture = _pictures[i];
            picture.Sprite = sprite;
            picture.Color = tint;
            float angle = i * SPREAD_RADIANS;
            float share = 0.55f + (0.45f * (((i * 7) % 10) / 9f));
            _velocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (speed * share);
            picture.GameObject.SetActive(!_still || i == 0);
        }

        Step(0f);
    }

    protected override void Update()
    {
        if (_age < 0f)
        {
            return;
        }

        _age += Time.UnscaledDeltaTime;
        if (_age >= lifetime)
        {
            _age = -1f;
            foreach (Image picture in _pictures)
            {
                picture.GameObject.SetActive(false);
            }

            return;
        }

        Step(_age);
    }

    private void Step(float age)
    {
        if (_still)
        {
            ((RectTransform)_pictures[0].Transform).AnchoredPosition = _origin;
            return;
        }

        float fade = 1f - (age / lifetime);
        for (int i = 0; i < _pictures.Count; i++)
        {
            Vector2 v = _velocities[i];
            var position = new Vector2(_origin.X + (v.X * age), _origin.Y + (v.Y * age) - (0.5f * gravity * age * age));
            Image picture = _pictures[i];
            ((RectTransform)picture.Transform).AnchoredPosition = position;
            picture.Color = picture.Color.WithAlpha(fade);
        }
    }

    private void MakePictures()
    {
        var centre = new Vector2(0.5f, 0.5f);
        while (_pictures.Count < count)
        {
            GameObject child = GameObject.CreateChild("Prize" + _pictures.Count);
            RectTransform rect = child.AddComponent<RectTransform>();
            rect.SetAnchors(centre, centre, centre);
            rect.SizeDelta = new Vector2(pictureSize, pictureSize);
            Image picture = child.AddComponent<Image>();
            picture.RaycastTarget = false;
            child.SetActive(false);
            _pictures.Add(picture);
            _velocities.Add(Vector2.Zero);
        }
    }
}
