/*
 * Builds the object trees that the screen templates are made of, in code. Everything placed goes
 * through Node, which creates a template object, gives it a RectTransform and hangs it under its
 * parent; the image, label, button and coin helpers then add components to such a node. Screen
 * makes the parentless root and hands back the stretched content object that a template fills.
 * Anchors and pivots run from 0 to 1 with y upwards, so a negative y offset lies below its anchor.
 */
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>What the screens are built from: placed nodes, images, labels, buttons, discs and screen roots.</summary>
internal static class ScreenBlocks
{
    internal static readonly Vector2 Center = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1f);
    internal static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Uses one point for both anchors, so the size given is the node's real size whatever its
    /// parent measures.
    /// </summary>
    internal static GameObject Node(GameObject? parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        Node(parent, name, anchor, anchor, pivot, pos, size);

    /// <summary>
    /// With the anchors apart, size is added to the span between them: anchors (0, 1) and (1, 1)
    /// with size (0, 290) give a bar as wide as the parent and 290 high.
    /// </summary>
    internal static GameObject Node(GameObject? parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = GameObject.CreateTemplate(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        // False keeps the local placement set above instead of recomputing it to hold the world
        // position.
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Anchored to all four corners with no extra size, so it follows the parent's size. Its
    /// sizeDelta is zero, which makes it unsuitable for Round.
    /// </summary>
    internal static GameObject Stretch(GameObject parent, string name) =>
        Node(parent, name, Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);

    internal static Image Img(GameObject go, Color color, bool raycast = false, Texture2D? texture = null)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycast;
        img.texture = texture;
        return img;
    }

    /// <summary>
    /// The pivot decides which point of the box pos places: the middle by default, or the box's top
    /// left corner when (0, 1) is passed, as the left-aligned HUD labels do.
    /// </summary>
    internal static Text Label(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color color, TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var go = Node(parent, name, anchor, pivot ?? Center, pos, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A rounded panel image filling the object's own size (the size is fixed, so the corners stay round).</summary>
    internal static Image Round(GameObject go, Color color, float radius, bool raycast = false)
    {
        // The texture is made for exactly this size, so the node needs its final, non-zero
        // sizeDelta before this call.
        var size = go.GetComponent<RectTransform>()!.sizeDelta;
        return Img(go, color, raycast, ScreenArt.Rounded(size, radius));
    }

    internal static Text Bold(Text t)
    {
        t.bold = true;
        return t;
    }

    /// <summary>A soft dark copy a little below the label (made first, so it is drawn under it).</summary>
    internal static Text Shadow(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null) =>
        Bold(Label(parent, name + "Shadow", text, size, anchor, pos + new Vector2(0, -size * 0.07f), box, new Color(0.05f, 0.06f, 0.1f, 0.55f), align, pivot));

    /// <summary>
    /// Wraps a single label in the group type that the HUD's text fields take; the group sits on
    /// the label's own object.
    /// </summary>
    internal static CanvasTextGroup Group(Text t)
    {
        var g = t.gameObject.AddComponent<CanvasTextGroup>();
        g.textGroup = new[] { t };
        return g;
    }

    /// <summary>
    /// The component and method are given by name, so callers use nameof where they can to survive
    /// a rename.
    /// </summary>
    internal static AuthoredCall Call(GameObject target, string component, string method, object? argument = null) =>
        new() { target = target, component = component, method = method, argument = argument };

    internal static GameObject PressButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Color captionColor, AuthoredCall action, float captionSize = 72)
    {
        var go = Node(parent, name, anchor, Center, pos, size);
        // The raycast image must share its object with the CanvasButton: ScreenFocus.Candidates
        // accepts only raycast graphics whose own object carries one.
        Round(go, color, 40, raycast: true);
        go.AddComponent<Button>();
        var cb = go.AddComponent<CanvasButton>();
        cb.buttonTrigger.calls.Add(action);
        Bold(Label(go, "Label", caption, captionSize, Center, Vector2.Zero, size, captionColor));
        return go;
    }

    /// <summary>A screen root with its canvas, its control and the content object that switching turns on and off.</summary>
    internal static GameObject Screen(string name, int order, out GameObject content, out CanvasSwitch sw)
    {
        var root = Node(null, name, Vector2.Zero, Vector2.Zero, Center, Vector2.Zero, CanvasScaling.ReferenceResolution);
        root.AddComponent<Canvas>().sortingOrder = order;
        var cc = root.AddComponent<CanvasControl>();
        cc.sortingOrder = order;
        sw = root.AddComponent<CanvasSwitch>();
        // Content is a child, so turning it off leaves the root's control and switch active to
        // turn it on again.
        content = Stretch(root, "Content");
        sw.content = content;
        cc.onEnableEvent.calls.Add(Call(root, nameof(CanvasSwitch), nameof(CanvasSwitch.Show), true));
        cc.onDisableEvent.calls.Add(Call(root, nameof(CanvasSwitch), nameof(CanvasSwitch.Show), false));
        return root;
    }

    /// <summary>A disc: an ellipse image drawn as a full radial fan (no texture needed).</summary>
    internal static Image Disc(GameObject go, Color color)
    {
        var img = Img(go, color);
        img.ellipse = true;
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2;
        // Starts as a whole disc; the HUD's fire fills set this to 0 after the call to begin
        // empty.
        img.fillAmount = 1f;
        return img;
    }

    internal static Image Coin(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, float size)
    {
        var go = Node(parent, name, anchor, pivot, pos, new Vector2(size, size));
        var img = Disc(go, ScreenPalette.Gold);
        // The darker face is a child, drawn over the gold: a coin of 100 gets a face of 62,
        // leaving a rim of 19 all round. The outer image is the one returned.
        var inner = Node(go, "Face", Center, Center, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        Disc(inner, Color.FromHex("#e0a100"));
        return img;
    }
}
