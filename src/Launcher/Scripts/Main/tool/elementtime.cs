/*
 * Pairs an id with a time and read flag, listed in save_data's elementtimes.
 */
#pragma warning disable CS8981 // the stored type name is lower case

[Serializable]
public class elementtime
{
    public int id;
    public ulong time;
    public bool read;

    public elementtime(int id)
    {
        this.id = id;
        time = 0;
        read = false;
    }
}
