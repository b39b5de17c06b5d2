/*
 * Offers the JSON content tests a component whose fields span plain values, lists, nested records
 * and references, so one template can exercise many conversions.
 */
using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Content;

public sealed class Holder : Component
{
    /// <summary>
    /// Static, so it counts across instances. It stays 0 while templates are merely loaded.
    /// </summary>
    public static int awakes;
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public Finish finish;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<int> numbers = new();
    public Push[] pushes = Array.Empty<Push>();
    public Push? push;
    public GameObject? target;
    public Transform? anchor;
    public Holder? other;
    public Material? material;
    public GameObject? prefab;
    public Mesh? mesh;
    public object? argument;
    public readonly int fixedValue = 3;
    /// <summary>
    /// Private but authorable through SerializeField, unlike secret below. Hidden lets tests read
    /// it.
    /// </summary>
    [SerializeField] float hidden = 0;
#pragma warning disable CS0169, IDE0051 // present only to show it cannot be authored
    float secret;
#pragma warning restore CS0169, IDE0051
    public float Hidden => hidden;
    protected internal override void Awake() => awakes++;
}
