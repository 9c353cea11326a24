ALTER TABLE accounts ADD COLUMN xp BIGINT NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN level BIGINT NOT NULL DEFAULT 1;
ALTER TABLE accounts ADD COLUMN icon BIGINT NOT NULL DEFAULT 0;

CREATE TABLE command_results (
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    idempotency_key TEXT NOT NULL,
    command TEXT NOT NULL,
    request_hash TEXT NOT NULL,
    reply BYTEA NOT NULL,
    time_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, idempotency_key)
);

CREATE TABLE bonus_claims (
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    kind TEXT NOT NULL,
    last_ms BIGINT NOT NULL,
    streak BIGINT NOT NULL,
    PRIMARY KEY (account_id, kind)
);

CREATE TABLE gifts (
    from_account BIGINT NOT NULL REFERENCES accounts (id),
    to_account BIGINT NOT NULL REFERENCES accounts (id),
    day BIGINT NOT NULL,
    chips BIGINT NOT NULL,
    time_ms BIGINT NOT NULL,
    PRIMARY KEY (from_account, to_account, day)
);
CREATE INDEX gifts_to_day ON gifts (to_account, day);

CREATE TABLE slot_states (
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    machine_id TEXT NOT NULL,
    bet BIGINT NOT NULL,
    remaining BIGINT NOT NULL,
    multiplier BIGINT NOT NULL,
    total_awarded BIGINT NOT NULL,
    feature_win BIGINT NOT NULL,
    PRIMARY KEY (account_id, machine_id)
);
