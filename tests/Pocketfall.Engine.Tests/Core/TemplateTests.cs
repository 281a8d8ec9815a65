/*
 * Tests Component.Instantiate, which copies an object with its children and components. Card holds
 * one field for each kind of value the copy has to handle: references into and out of the
 * template, collections, a delegate and plain numbers. The tests build a template, clone it, and
 * compare the identity and content of both sides, then count created hooks to see when the copy
 * comes alive.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Core;

internal sealed class Card : Component
{
    public GameObject? Icon;          // inside the template
    public Transform? Anchor;          // inside the template
    public Card? Partner;              // inside the template
    public GameObject? Board;          // outside: must stay
    public List<GameObject> Parts = new();
    public int[] Numbers = { 1, 2, 3 };
    /// <summary>
    /// The unusual comparer is there so that a copy which rebuilt the dictionary with default
    /// settings would be noticed.
    /// </summary>
    public Dictionary<string, int> Counts = new(StringComparer.OrdinalIgnoreCase);
    public HashSet<GameObject> Marked = new();
    /// <summary>
    /// A delegate carries a target object, so it needs the same repointing as a plain reference.
    /// </summary>
    public Action? Clicked;
    public int Clicks;
    /// <summary>
    /// Counts hook runs, but as a public field it is itself cloned, so a copy starts from the
    /// template's count.
    /// </summary>
    public int CreatedCalls;
    public void Click() => Clicks++;
    protected internal override void OnCreated() => CreatedCalls++;
}

public class TemplateTests
{
    [Fact]
    public void Cloning_repoints_references_inside_the_subtree_and_keeps_those_outside()
    {
        var runner = new HeadlessRunner();
        Card card = null!, partner = null!;
        GameObject board = null!, template = null!;
        runner.Load(scene =>
        {
            board = scene.CreateObject("board");
            template = scene.CreateObject("card");
            var icon = scene.CreateObject("icon", template);
            icon.Transform.LocalPosition = new(3, 4);
            var anchor = scene.CreateObject("anchor", icon);
            card = template.AddComponent<Card>();
            partner = scene.CreateObject("partner", template).AddComponent<Card>();
            card.Icon = icon;
            card.Anchor = anchor.Transform;
            card.Partner = partner;
            card.Board = board;
            card.Parts.Add(icon);
            // The list mixes an inside and an outside object, so the copy must decide element by
            // element.
            card.Parts.Add(board);
            // The target is the partner component inside the template, which the clone must swap
            // for its own partner.
            card.Clicked = partner.Click;
            card.Counts["red"] = 1;
            card.Marked.Add(icon);
            card.Marked.Add(board);
            // Switching the template off within the build keeps its deferred created hook from
            // running, so its count stays at 0.
            template.SetActive(false);
        });

        var copyObj = Component.Instantiate(template, board);
        var copy = copyObj.GetComponent<Card>()!;
        var copyPartner = copyObj.Find("partner")!.GetComponent<Card>()!;

        Assert.NotSame(card, copy);
        Assert.Same(copyObj.Find("icon"), copy.Icon);
        Assert.Same(copyObj.Find("icon/anchor")!.Transform, copy.Anchor);
        Assert.Same(copyPartner, copy.Partner);
        Assert.Same(board, copy.Board);
        Assert.Equal(new[] { copyObj.Find("icon"), board }, copy.Parts);
        Assert.NotSame(card.Parts, copy.Parts);
        Assert.NotSame(card.Numbers, copy.Numbers);
        // The upper-case key finds the entry only if the comparer came along; the value then goes
        // from 1 to 2 in the copy alone.
        copy.Counts["RED"]++;                       // its own dictionary, with the template's comparer
        Assert.Equal(2, copy.Counts["red"]);
        Assert.Equal(1, card.Counts["red"]);
        Assert.NotSame(card.Marked, copy.Marked);
        // Set lookups depend on the elements, so the copied set must hold the new icon in place of
        // the template's.
        Assert.True(copy.Marked.SetEquals(new[] { copyObj.Find("icon")!, board }));
        Assert.Equal(new System.Numerics.Vector2(3, 4), copy.Icon!.Transform.LocalPosition);
        Assert.Same(board, copyObj.Parent);

        // The click must land on the copied partner and leave the template's partner at 0.
        copy.Clicked!();
        Assert.Equal(1, copyPartner.Clicks);
        Assert.Equal(0, partner.Clicks);

        // The template was inactive, so is the copy, and no hooks have run on it yet.
        Assert.False(copyObj.ActiveSelf);
        Assert.Equal(0, copy.CreatedCalls);
        copyObj.SetActive(true);
        Assert.Equal(1, copy.CreatedCalls);
        Assert.Equal(0, card.CreatedCalls);
    }

    [Fact]
    public void Instantiating_a_component_answers_the_copy_of_that_component()
    {
        var runner = new HeadlessRunner();
        Card second = null!;
        runner.Load(scene =>
        {
            var t = scene.CreateObject("t");
            t.AddComponent<Card>();
            // Two components of one type make the answer ambiguous by type alone; the copy has to
            // be matched by position.
            second = t.AddComponent<Card>();
            second.Clicks = 7;
        });
        var copy = Component.Instantiate(second);
        Assert.NotSame(second, copy);
        Assert.Equal(7, copy.Clicks);
        // Index 1 is the second Card, in line with the original's place on its object.
        Assert.Same(copy, copy.GameObject.Components[1]);
        // Field values are copied (one created call from the original), then the copy's own created hook runs.
        Assert.Equal(1, second.CreatedCalls);
        Assert.Equal(2, copy.CreatedCalls);
    }
}
