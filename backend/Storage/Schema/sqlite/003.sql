-- The signed updates each player has sent: a replayed one is recognised, and an older one does not undo a newer.
CREATE TABLE player_updates (
    id INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL,
    digest TEXT NOT NULL,
    signed_time INTEGER NOT NULL,
    received_on INTEGER NOT NULL,
    UNIQUE (player_id, digest));
CREATE INDEX player_updates_time ON player_updates (player_id, signed_time);
