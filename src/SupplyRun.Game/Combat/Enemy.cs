namespace SupplyRun.Game.Combat;

/// <summary>A zombie walking down the road.</summary>
public sealed class Enemy : Behaviour
{
    public float speed = 1.5f;
    public float health = 3f;
    public bool dead;

    protected override void OnEnable()
    {
        dead = false;
        health = 3f;
    }

    protected override void Update()
    {
        if (!dead)
        {
            transform.position += new Vector3(0f, -speed * Time.deltaTime, 0f);
        }
    }

    public void TakeDamage(float damage)
    {
        health -= damage;
        if (health <= 0f && !dead)
        {
            dead = true;
            gameObject.SetActive(false);
        }
    }
}
